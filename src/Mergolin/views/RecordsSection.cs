using System.Globalization;
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Rules;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>
/// The personal records on the Statistics panel, under the modes' table and in its columns: a row per kind (best
/// score, highest tile, fewest moves to the win tile, longest game), each mode's figure a button that plays the
/// game holding it on the replay screen (Tab reaches them; a mode without the record shows "-" and takes no
/// focus). A line under the rows says the records leave out games played with help, or that they are still being
/// found among the games kept.
/// </summary>
public sealed class RecordsSection
{
    public const string Unaided = "Games played with a hint or the autoplay set no records.";
    public const string Finding = "Finding your records among the games you played...";

    private static readonly (RecordKind Kind, string Caption)[] _rows =
    [
        (RecordKind.BestScore, "Best score"),
        (RecordKind.HighestTile, "Highest tile"),
        (RecordKind.FewestMovesToWin, "Fewest moves to win"),
        (RecordKind.LongestGame, "Longest game"),
    ];

    private readonly Dictionary<(Mode, RecordKind), (Button Button, Text Label)> _cells = new();
    private readonly Dictionary<(Mode, RecordKind), PersonalRecord> _shown = new();
    private readonly Action<PersonalRecord> _watch;
    private readonly List<(LayoutItem Item, float Width)> _slots = new();
    private int _shownChanges = -1;

    /// <param name="watch">Plays a record's game.</param>
    public RecordsSection(ScreenKit kit, GameObject parent, float captionWidth, float columnWidth, float rowPadding, Action<PersonalRecord> watch)
    {
        _watch = watch;
        var section = kit.Column(parent, "Records", spacing: 10).GameObject;
        Heading = kit.Label(section, "Heading", "Your best games", 34, bold: true, color: Palette.TextDim);
        kit.Item(Heading.GameObject, new Vector2(captionWidth + 3 * columnWidth + 2 * rowPadding, 48));
        foreach (var (kind, caption) in _rows)
        {
            var row = kit.Row(section, kind + "Row", padding: Padding.Symmetric(rowPadding, 4)).GameObject;
            var slot = kit.Node(kind + "CaptionSlot", row);
            _slots.Add((kit.Item(slot, new Vector2(captionWidth, RowHeight)), captionWidth));
            kit.Label(slot, "Caption", caption, 28, color: Palette.TextDim, align: TextAlign.Left, x: -captionWidth / 2);
            foreach (var mode in Modes.Playing)
            {
                var cell = kit.Node(mode.Name + "." + kind + "Slot", row);
                _slots.Add((kit.Item(cell, new Vector2(columnWidth, RowHeight)), columnWidth));
                var key = (mode.Mode, kind);
                var button = kit.TextButton(cell, mode.Name + "." + kind, "-", () => Watch(key), columnWidth - 16, 60, icon: "icon_play");
                button.Tooltip = "Watch this game";
                var label = button.GameObject.GetChild(button.GameObject.ChildCount - 1).GetComponent<Text>()!;
                label.FontSize = 32;   // a figure, as large as the table's above allows
                _cells[key] = (button, label);
            }
        }
        Note = kit.Message(section, Unaided, 30, wrap: captionWidth + 3 * columnWidth);
    }

    private const float RowHeight = 64;
    private const float LandscapeRowHeight = 54;

    public Text Heading { get; }
    public Text Note { get; }

    /// <summary>In landscape the rows are lower, so that the card stays within the canvas's height.</summary>
    public void Arrange(bool landscape)
    {
        float height = landscape ? LandscapeRowHeight : RowHeight;
        foreach (var (item, width) in _slots) item.Size = new Vector2(width, height);
        foreach (var (button, _) in _cells.Values)
            if (button.GameObject.GetComponent<Shape>() is { } shape) shape.Size = new Vector2(shape.Size.X, height - 4);
    }

    /// <summary>A mode's record button.</summary>
    public Button Cell(Mode mode, RecordKind kind) => _cells[(mode, kind)].Button;

    /// <summary>What a mode's record button says ("-" without a record).</summary>
    public string CellText(Mode mode, RecordKind kind) => _cells[(mode, kind)].Label.Content;

    /// <summary>Shows the records as they stand; again only when they changed since.</summary>
    public void Show(IPersonalRecords records, bool always = false)
    {
        int changes = records.Changes;
        if (!always && changes == _shownChanges) return;
        _shownChanges = changes;
        _shown.Clear();
        foreach (var record in records.Current) _shown[(record.Mode, record.Kind)] = record;
        var culture = CultureInfo.CurrentCulture;
        foreach (var (key, (button, label)) in _cells)
        {
            bool held = _shown.TryGetValue(key, out var record);
            label.Content = held ? record!.Value.ToString("n0", culture) : "-";
            button.Interactable = held;
            button.GameObject.GetChild(0).SetActive(held);   // the play icon only where there is a game to watch
        }
        Note.Content = records.Filling ? Finding : Unaided;
    }

    private void Watch((Mode, RecordKind) key)
    {
        if (_shown.TryGetValue(key, out var record)) _watch(record);
    }
}
