using System.Text;

namespace Mergolin.Ai.Packed;

/// <summary>A board as rows of levels ("." for empty), for test failures and the debugger.</summary>
internal static class BoardText
{
    public static string Format<TBoard>(in TBoard board) where TBoard : struct, IPackedBoard<TBoard>
    {
        var text = new StringBuilder();
        for (int y = 0; y < TBoard.Side; y++)
        {
            if (y > 0) text.Append(" / ");
            for (int x = 0; x < TBoard.Side; x++)
            {
                if (x > 0) text.Append(' ');
                int v = board[x, y];
                text.Append(v == 0 ? "." : (v - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return text.ToString();
    }
}
