/*
 * Shows up to nine achievements in rows that are built once and then reused. Build makes the card,
 * the side column and the rows, still empty and hidden; Fill writes an achievement list into those
 * rows by position and totals the unlocked ones. Showing the panel with a list fills it first and
 * then brings it up, and Fill can also run alone to refresh the figures. Arrange changes only
 * sizes, spacing and the place of the Close button between portrait and landscape, so the text and
 * colours set by Fill stay as they are.
 */
using System.Globalization;
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>The in-game view of the achievements: how many are unlocked, each with what earns it and the day it
/// was unlocked (or "Locked"), a line saying where they come from (or that the service is offline), and Close.
/// In landscape the title, the lines and Close stand left of the list.</summary>
public sealed class AchievementsPanel : Screen
{
    /// <summary>
    /// Fill never adds rows, so this has to keep up with the nine entries of
    /// ServiceCatalogue.Achievements: an entry past the last row is not drawn.
    /// </summary>
    public const int AchievementCount = 9;
    private const float RowWidth = 860;

    public sealed class Line
    {
        public Shape Back = null!;
        public Image Icon = null!;
        public Text Name = null!;
        public Text Detail = null!;
        public Text Status = null!;
    }

    private Flow _content = null!;
    private Column _list = null!;
    private GameObject _card = null!;
    private GameObject _side = null!;
    private GameObject _close = null!;

    public List<Line> Rows { get; } = new();
    public Text Count { get; private set; } = null!;
    /// <summary>Where the achievements come from, or that the service is offline.</summary>
    public Text Note { get; private set; } = null!;

    public override string ObjectName => "AchievementsPanel";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;

    protected override void Build()
    {
        _card = Kit.Card(Body, width: 940).GameObject;
        _content = Kit.Flow(_card, "Content");
        _side = Kit.Column(_content.GameObject, "Side", spacing: 24).GameObject;
        Kit.Title(_side, "Achievements");
        Count = Kit.Label(_side, "Count", "", 36, color: Palette.TextDim);
        Note = Kit.Message(_side, "", 30, 760);
        Note.GameObject.Name = "Note";
        _list = Kit.Column(_content.GameObject, "List", spacing: 13);
        for (int i = 0; i < AchievementCount; i++)
        {
            var back = Kit.Box(_list.GameObject, "Achievement" + i, RowWidth, 122, Palette.Box, 30);
            Rows.Add(new Line
            {
                Back = back,
                Icon = Kit.Picture(back.GameObject, "Icon", "icon_achievements", 76, x: -372),
                Name = Kit.Label(back.GameObject, "Name", "", 40, bold: true, align: TextAlign.Left, x: -318),
                Detail = Kit.Label(back.GameObject, "Detail", "", 28, color: Palette.TextDim, align: TextAlign.Left, x: -318),
                Status = Kit.Label(back.GameObject, "Status", "", 30, bold: true, align: TextAlign.Right, x: 408),
            });
            // Hidden until Fill has an achievement for it, so no blank box shows.
            back.GameObject.SetActive(false);
        }
        var close = Kit.TextButton(_side, "Close", "Close", () => Hide(), 400, 110, primary: true, icon: "icon_close");
        _close = close.GameObject;
        Primary = close;
        Back = () => Hide();
    }

    /// <summary>The list covers the whole menu, laid out for each canvas: drawn at full size in landscape too.</summary>
    protected override float LandscapeScale => 1;

    protected override void Arrange(bool landscape)
    {
        Navigator.Get<MainMenuScreen>().CoverWith(this, _card.GetComponent<Column>()!, 940);
        _content.Direction = landscape ? Axis.Horizontal : Axis.Vertical;
        _content.Spacing = landscape ? 60 : 24;
        _list.Spacing = landscape ? 8 : 13;
        Note.WrapWidth = landscape ? 420 : 760;
        // Icon and text offsets follow from the row height: at 122 the icon is about 76 and the
        // name sits about 22 above the middle, at 88 they are about 55 and 16.
        float h = landscape ? 88 : 122;
        foreach (var row in Rows)
        {
            row.Back.Size = new Vector2(RowWidth, h);
            row.Icon.Size = new Vector2(h * 0.62f, h * 0.62f);
            row.Name.FontSize = landscape ? 34 : 40;
            row.Name.Transform.LocalPosition = new Vector3(-318, h * 0.18f, 0);
            row.Detail.FontSize = TypeScale.Caption;
            row.Detail.Transform.LocalPosition = new Vector3(-318, -h * 0.21f, 0);
        }
        // In landscape Close belongs to the side column, under the note; in portrait it hangs on
        // the card itself. Making it the last sibling keeps it below the content, and so below the
        // list, after each move.
        _close.SetParent(landscape ? _side : _card);
        _close.SetAsLastSibling();
    }

    public void Show(IReadOnlyList<AchievementLine> achievements, ServiceNote note = default)
    {
        Fill(achievements, note);
        Show();
    }

    /// <summary>Takes new figures.</summary>
    public void Fill(IReadOnlyList<AchievementLine> achievements, ServiceNote note)
    {
        Note.Content = note.Text;
        Note.Color = note.Offline ? Palette.Badge : Palette.TextDim;
        int unlocked = 0;
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            // A shorter list hides the rows left over: with 7 entries, rows 7 and 8 go dark. An
            // empty list hides them all and the count reads "0 of 0 unlocked".
            bool present = i < achievements.Count;
            row.Back.GameObject.SetActive(present);
            if (!present) continue;
            var a = achievements[i];
            row.Name.Content = a.Name;
            row.Detail.Content = a.Detail;
            // An unlock date is what makes an achievement count as unlocked. Both branches set the
            // same four properties because rows are reused, and one left out would keep its look
            // from the previous fill.
            if (a.UnlockedAt is { } at)
            {
                unlocked++;
                // The month name follows the player's culture, but the order day, month, year is
                // fixed.
                row.Status.Content = at.ToString("d MMM yyyy", CultureInfo.CurrentCulture);
                row.Status.Color = Palette.Text;
                row.Icon.Color = Color.White;
                row.Back.Color = Palette.Primary.WithAlpha(0.22f);
            }
            else
            {
                row.Status.Content = "Locked";
                row.Status.Color = Palette.TextDim;
                row.Icon.Color = Color.White.WithAlpha(0.3f);
                row.Back.Color = Palette.Box;
            }
        }
        Count.Content = unlocked.ToString(CultureInfo.InvariantCulture) + " of "
            + achievements.Count.ToString(CultureInfo.InvariantCulture) + " unlocked";
        // The side column grows or shrinks with the note.
        Relayout();
    }
}
