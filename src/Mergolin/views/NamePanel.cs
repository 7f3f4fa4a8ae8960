using System.Globalization;
using System.Numerics;
using System.Text;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>
/// Asks the player for the name other players see on the online leaderboards: a text field (typed characters,
/// Backspace, held Backspace repeats), a line for the service's answer, "Not now" and "OK". OK (or Enter) hands the
/// name to the service and waits for its answer ("Checking..."); a refusal is shown in the answer line and the
/// player tries again; an accepted name closes the card. Escape or "Not now" leaves without a name. The card
/// covers the main menu's buttons, where it is opened.
/// </summary>
public sealed class NamePanel : Screen
{
    /// <summary>As many characters as a name may have (the service decides what it accepts).</summary>
    public const int MaxLength = 20;
    private const double BlinkSeconds = 0.53;

    private readonly StringBuilder _name = new();
    private Column _card = null!;
    private Action<string>? _submit;
    private double _blinkFrom;
    private bool _caretOn, _changed;

    public Text Where { get; private set; } = null!;
    public Text Field { get; private set; } = null!;
    public Text Placeholder { get; private set; } = null!;
    public Text Answer { get; private set; } = null!;
    public Button Ok { get; private set; } = null!;
    public Button NotNow { get; private set; } = null!;

    /// <summary>The name as typed so far.</summary>
    public string Name => _name.ToString();
    /// <summary>A name was handed to the service and its answer has not come.</summary>
    public bool Checking { get; private set; }

    public override string ObjectName => "NamePanel";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;
    public override bool TakesText => !Checking;

    protected override void Build()
    {
        _card = Kit.Card(Body, width: 860);
        var card = _card.GameObject;
        Kit.Title(card, "Choose a name", 64);
        Where = Kit.Message(card, "", 38, 740);
        var box = Kit.Box(card, "FieldBox", 740, 120, Palette.Box, 30);
        box.Outline = 3;
        Field = Kit.Label(box.GameObject, "Field", "", 48, bold: true, align: TextAlign.Left, x: -330);
        Placeholder = Kit.Label(box.GameObject, "Placeholder", "Your name", 48, color: Palette.TextDim, align: TextAlign.Left, x: -300);
        Answer = Kit.Message(card, "", 34, 740);
        Answer.GameObject.Name = "Answer";
        var buttons = Kit.Row(card, "Buttons", spacing: 30).GameObject;
        NotNow = Kit.TextButton(buttons, "NotNow", "Not now", () => Hide(), 340, 120);
        Ok = Kit.TextButton(buttons, "OK", "OK", Submit, 340, 120, primary: true);
        Primary = Ok;
        Back = () => Hide();
    }

    protected override void Arrange(bool landscape)
    {
        var menu = Navigator.Get<MainMenuScreen>();
        var buttons = Layout.Bounds(menu.ButtonColumn);
        _card.Justify = Justify.Center;
        _card.MinSize = new Vector2(860, (buttons.Height + 2 * GameScreen.CardClearance) / UiScale);
        CentreIn(_card.GameObject, buttons);
    }

    /// <summary>Opens empty, for the service at <paramref name="where"/>.</summary>
    public void Ask(string where, Action<string> submit)
    {
        _submit = submit;
        _name.Clear();
        Checking = false;
        Where.Content = "Other players see it on the leaderboards at " + where + ".";
        SetAnswer("3 to 20 letters, digits or spaces.", Palette.TextDim);
        Refresh();
        Show();
    }

    /// <summary>The service's answer: null closes the card, a sentence says why the name was not taken.</summary>
    public void Answered(string? refusal)
    {
        if (!Checking) return;
        Checking = false;
        Ok.Interactable = true;
        if (refusal == null)
        {
            Hide();
            return;
        }
        SetAnswer(refusal, Palette.Badge);
        Refresh();
    }

    protected internal override void OnTyped(string text)
    {
        foreach (var element in TextElements(text))
        {
            if (new StringInfo(Name).LengthInTextElements >= MaxLength) break;
            _name.Append(element);
        }
        Refresh();
    }

    protected internal override void OnErase()
    {
        if (_name.Length == 0) return;
        // One character as the player sees it (a letter with its accent, a pair of surrogates).
        var elements = StringInfo.ParseCombiningCharacters(Name);
        _name.Length = elements[^1];
        Refresh();
    }

    private void Submit()
    {
        if (Checking || _submit == null) return;
        var name = Name.Trim();
        if (name.Length == 0)
        {
            SetAnswer("Type a name first.", Palette.Badge);
            return;
        }
        Checking = true;
        Ok.Interactable = false;
        SetAnswer("Checking the name...", Palette.TextDim);
        Refresh();
        _submit(name);
    }

    private void SetAnswer(string text, Color color)
    {
        Answer.Content = text;
        Answer.Color = color;
        // The card grows with a long answer.
        Relayout();
    }

    protected override void Update()
    {
        // The caret blinks while the player may type.
        bool on = !Checking && ((World.Time - _blinkFrom) % (2 * BlinkSeconds)) < BlinkSeconds;
        if (on == _caretOn && !_changed) return;
        _caretOn = on;
        _changed = false;
        Field.Content = on ? Name + "|" : Name;
        Placeholder.GameObject.SetActive(_name.Length == 0);
    }

    /// <summary>Shows the name now (the caret restarts visible after each key).</summary>
    private void Refresh()
    {
        _blinkFrom = World.Time;
        _changed = true;
        Update();
    }

    private static IEnumerable<string> TextElements(string text)
    {
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext()) yield return (string)e.Current;
    }
}
