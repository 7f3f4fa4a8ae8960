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
        _card = Kit.Card(Body, width: 940).gameObject;
        _content = Kit.Flow(_card, "Content");
        _side = Kit.Column(_content.gameObject, "Side", spacing: 24).gameObject;
        Kit.Title(_side, "Achievements");
        Count = Kit.Label(_side, "Count", "", 36, color: Palette.TextDim);
        Note = Kit.Message(_side, "", 30, 760);
        Note.gameObject.name = "Note";
        _list = Kit.Column(_content.gameObject, "List", spacing: 13);
        for (int i = 0; i < AchievementCount; i++)
        {
            var back = Kit.Box(_list.gameObject, "Achievement" + i, RowWidth, 122, Palette.Box, 30);
            Rows.Add(new Line
            {
                Back = back,
                Icon = Kit.Picture(back.gameObject, "Icon", "icon_achievements", 76, x: -372),
                Name = Kit.Label(back.gameObject, "Name", "", 40, bold: true, align: TextAlign.Left, x: -318),
                Detail = Kit.Label(back.gameObject, "Detail", "", 28, color: Palette.TextDim, align: TextAlign.Left, x: -318),
                Status = Kit.Label(back.gameObject, "Status", "", 30, bold: true, align: TextAlign.Right, x: 408),
            });
            back.gameObject.SetActive(false);
        }
        var close = Kit.TextButton(_side, "Close", "Close", () => Hide(), 400, 110, primary: true, icon: "icon_close");
        _close = close.gameObject;
        Primary = close;
        Back = () => Hide();
    }

    /// <summary>The list covers the whole menu, laid out for each canvas: drawn at full size in landscape too.</summary>
    protected override float LandscapeScale => 1;

    protected override void Arrange(bool landscape)
    {
        Navigator.Get<MainMenuScreen>().CoverWith(this, _card.GetComponent<Column>()!, 940);
        _content.direction = landscape ? Axis.Horizontal : Axis.Vertical;
        _content.spacing = landscape ? 60 : 24;
        _list.spacing = landscape ? 8 : 13;
        Note.wrapWidth = landscape ? 420 : 760;
        float h = landscape ? 88 : 122;
        foreach (var row in Rows)
        {
            row.Back.size = new Vector2(RowWidth, h);
            row.Icon.size = new Vector2(h * 0.62f, h * 0.62f);
            row.Name.fontSize = landscape ? 34 : 40;
            row.Name.transform.localPosition = new Vector3(-318, h * 0.18f, 0);
            row.Detail.fontSize = TypeScale.Caption;
            row.Detail.transform.localPosition = new Vector3(-318, -h * 0.21f, 0);
        }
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
        Note.text = note.text;
        Note.color = note.offline ? Palette.Badge : Palette.TextDim;
        int unlocked = 0;
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            bool present = i < achievements.Count;
            row.Back.gameObject.SetActive(present);
            if (!present) continue;
            var a = achievements[i];
            row.Name.text = a.name;
            row.Detail.text = a.detail;
            if (a.unlockedAt is { } at)
            {
                unlocked++;
                row.Status.text = at.ToString("d MMM yyyy", CultureInfo.CurrentCulture);
                row.Status.color = Palette.Text;
                row.Icon.color = Color.White;
                row.Back.color = Palette.Primary.WithAlpha(0.22f);
            }
            else
            {
                row.Status.text = "Locked";
                row.Status.color = Palette.TextDim;
                row.Icon.color = Color.White.WithAlpha(0.3f);
                row.Back.color = Palette.Box;
            }
        }
        Count.text = unlocked.ToString(CultureInfo.InvariantCulture) + " of "
            + achievements.Count.ToString(CultureInfo.InvariantCulture) + " unlocked";
        // The side column grows or shrinks with the note.
        Relayout();
    }
}
