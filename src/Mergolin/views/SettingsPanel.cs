/*
 * Lets the player change stored settings, with one row per setting on a card. Build makes the rows
 * through AddSlider and AddSwitch, which each take a way to write and a way to read the setting,
 * so a row keeps no copy of its own to save later. Both also add an action to a shared refresh
 * list, and OnOpened runs that list to bring the rows in line with the stored values. Changes go
 * straight to the settings, so closing has nothing to confirm or undo and just returns to the
 * options panel.
 */
using System.Globalization;
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Scene;
using Mergolin.Services;

namespace Mergolin.Views;

/// <summary>
/// The player's settings, opened from the pause panel: the master, music and effects volumes, the animation
/// speed and the UI scale on sliders (Left and Right on the focused one, or dragged), and reduced motion and
/// pausing on leaving the window as switches. Each change is kept in the settings at once. Done, Escape or
/// Enter close it.
/// </summary>
public sealed class SettingsPanel : Screen
{
    /// <summary>
    /// A slider row adds up to 900 of the card's 940: caption 330, slider box 360 + 40, value 130
    /// and two gaps of 20. Widening one part means narrowing another.
    /// </summary>
    private const float CaptionWidth = 330;
    private const float TrackWidth = 360;
    private const float ValueWidth = 130;
    private const float RowHeight = 84;

    private GameObject _card = null!;
    /// <summary>
    /// Filled by AddSlider only, so SliderOf throws for a switch's key, or before Build has run.
    /// </summary>
    private readonly Dictionary<string, Slider> _sliders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Text> _values = new(StringComparer.Ordinal);

    public override string ObjectName => "Settings";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;

    /// <summary>A slider by its setting's key.</summary>
    public Slider SliderOf(string key) => _sliders[key];

    protected override void Build()
    {
        _card = Kit.Card(Body, width: 940, spacing: 18).GameObject;
        Kit.Title(_card, "Settings", 64);
        AddSlider(GameSettings.MasterVolumeKey, "Volume", GameSettings.Volume, 5, v => Context.Settings.MasterVolume = v, () => Context.Settings.MasterVolume);
        AddSlider(GameSettings.MusicVolumeKey, "Music", GameSettings.MusicVolumeRange, 5, v => Context.Settings.MusicVolume = v, () => Context.Settings.MusicVolume);
        AddSlider(GameSettings.EffectsVolumeKey, "Effects", GameSettings.Volume, 5, v => Context.Settings.EffectsVolume = v, () => Context.Settings.EffectsVolume);
        AddSlider(GameSettings.AnimationSpeedKey, "Animation speed", GameSettings.AnimationSpeedRange, 10, v => Context.Settings.AnimationSpeed = v, () => Context.Settings.AnimationSpeed);
        // The scale is stored before the relayout, so the screens are laid out again with the new
        // value.
        AddSlider(GameSettings.UiScaleKey, "UI scale", GameSettings.UiScaleRange, GameSettings.UiScaleStep, v =>
        {
            Context.Settings.UiScale = v;
            Navigator.RelayoutAll();
        }, () => Context.Settings.UiScale);
        AddSwitch(GameSettings.ReducedMotionKey, "Reduced motion", () => Context.Settings.ReducedMotion = !Context.Settings.ReducedMotion, () => Context.Settings.ReducedMotion);
        AddSwitch(GameSettings.PauseOnFocusLossKey, "Pause when I leave", () => Context.Settings.PauseOnFocusLoss = !Context.Settings.PauseOnFocusLoss, () => Context.Settings.PauseOnFocusLoss);
        Primary = Kit.TextButton(_card, "Done", "Done", Close, 480, 110, primary: true);
        Back = Close;
    }

    /// <summary>
    /// One action per row, added while building; a row without one would open showing its blank
    /// initial text.
    /// </summary>
    private readonly List<Action> _refresh = new();

    /// <summary>Shows the stored values (the UI scale also moves with Ctrl+= and Ctrl+-).</summary>
    protected internal override void OnOpened()
    {
        foreach (var refresh in _refresh) refresh();
    }

    private void Close()
    {
        Hide();
        Navigator.Get<OptionsPanel>().Show();
    }

    private GameObject Row(string key, string caption)
    {
        var row = Kit.Row(_card, key + "Row", spacing: 20).GameObject;
        var label = Kit.Label(row, "Caption", caption, 38, color: Palette.Text);
        Kit.Item(label.GameObject, new Vector2(CaptionWidth, RowHeight));
        return row;
    }

    private void AddSlider(string key, string caption, GameSettings.Range range, int step, Action<int> set, Func<int> get)
    {
        var row = Row(key, caption);
        // The clear box carries the slider and is 20 wider than the visible track at each end,
        // leaving room for the knob at the extremes.
        var track = Kit.Box(row, key, TrackWidth + 40, RowHeight, Color.Clear, RowHeight / 2);
        var go = track.GameObject;
        Kit.Box(go, "Track", TrackWidth, 16, Palette.Secondary, 8);
        var fill = Kit.Box(go, "Fill", 16, 16, Palette.Primary, 8);
        var knob = Kit.Box(go, "Knob", 44, 44, Palette.Text, 22, ShapeKind.Circle);
        var button = go.AddComponent<Button>();
        var slider = go.AddComponent<Slider>();
        (slider.Min, slider.Max, slider.Step, slider.TrackWidth, slider.Knob, slider.Fill) = (range.Min, range.Max, step, TrackWidth, knob.Transform, fill);
        var shown = Kit.Label(row, "Value", "", 36, bold: true, color: Palette.Text);
        Kit.Item(shown.GameObject, new Vector2(ValueWidth, RowHeight));
        _sliders[key] = slider;
        _values[key] = shown;
        void Show(int v) => shown.Content = v.ToString(CultureInfo.InvariantCulture) + " %";
        // Subscribed after the range is set, so setting up the slider writes nothing to the
        // settings.
        slider.ValueChanged += v =>
        {
            set(v);
            // Comes after set, so a new volume is already stored when the volumes are applied.
            if (key != GameSettings.UiScaleKey) SoundController();
            Show(v);
        };
        _refresh.Add(() =>
        {
            // The text is taken from the slider, not from get, so the number always matches the
            // knob.
            slider.Value = get();
            Show(slider.Value);
        });
    }

    private void AddSwitch(string key, string caption, Action flip, Func<bool> get)
    {
        var row = Row(key, caption);
        // Declared before it is assigned because the click handler captures it.
        Button button = null!;
        // As wide as a slider row's box, gap and value together (400 + 20 + 130 = 550), so the
        // right edges line up.
        button = Kit.TextButton(row, key, "", () =>
        {
            flip();
            Paint(button, get());
        }, TrackWidth + 40 + 20 + ValueWidth, RowHeight);
        _refresh.Add(() => Paint(button, get()));
    }

    private static void Paint(Button button, bool on)
    {
        ScreenKit.Paint(button, on);
        // The text is found by its child's name; without such a child only the colours change.
        if (button.GameObject.Children.FirstOrDefault(c => c.Name == "Label")?.GetComponent<Text>() is { } label) label.Content = on ? "On" : "Off";
    }

    private void SoundController() => Context.Sound?.ApplyVolumes();
}
