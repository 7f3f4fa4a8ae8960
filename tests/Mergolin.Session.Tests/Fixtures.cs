using Mergolin.Rules;

namespace Mergolin.Session.Tests;

internal static class Fixtures
{
    public static readonly DateTimeOffset Started = new(2026, 12, 23, 12, 0, 0, TimeSpan.FromHours(1));

    /// <summary>Board notation: values (2, 4, ...; 0 empty) given as rows from the top.</summary>
    public static Board Rows(params int[][] rows)
    {
        int n = rows.Length;
        var board = Board.Empty(n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                if (rows[y][x] > 0) board = board.With(x, y, Levels.OfValue(rows[y][x]));
        return board;
    }

    /// <summary>A session taken up at this board and score, from a saved game without a record.</summary>
    public static GameSession At(Mode mode, Board board, int score = 0, ulong seed = 7)
    {
        var session = new GameSession(() => Started);
        session.Continue(new SavedGame(mode, board, score), seed);
        return session;
    }

    /// <summary>The first of left, down, right, up that changes the board, played; false when none does.</summary>
    public static bool TryAnyMove(GameSession session)
    {
        foreach (var d in (Direction[])[Direction.Left, Direction.Down, Direction.Right, Direction.Up])
            if (session.TryMove(d, out _)) return true;
        return false;
    }

    /// <summary>A full board ([x][y] levels) on which no two neighbours are equal.</summary>
    public static Board Dead(int side)
    {
        var board = Board.Empty(side);
        for (int x = 0; x < side; x++)
            for (int y = 0; y < side; y++) board = board.With(x, y, (x + 2 * y) % 8);
        return board;
    }
}
