using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>
/// The options panel's Advertising switch: a wide button with its name and a small track whose knob stands
/// right on the accent colour while advertising is on, left and dim while it is off. A press (a click, or
/// Enter or Space on the focused button) flips the stored switch; turned off, the banner goes at once;
/// turned on over the game screen, the banner comes back. Its tooltip says what the advertisements are. When the
/// game was started without them (--no-ads) the switch shows off and is locked: dim, a press changes nothing,
/// and its tooltip says why.
/// </summary>
public sealed class AdvertisingToggle : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext context = null!;

    public const string ObjectName = "AdvertisingSwitch";
    public const string OnTooltip = "Our own ads for the game's modes: on";
    public const string OffTooltip = "Our own ads for the game's modes: off";
    public const string OffForThisRunTooltip = "Off for this run (--no-ads)";
    private const float TrackWidth = 96, TrackHeight = 52, Knob = 40;

    private Shape _track = null!;
    private Shape _knob = null!;
    private Text _label = null!;

    public Button Button { get; private set; } = null!;

    /// <summary>Whether the knob shows the switch on.</summary>
    public bool showsOn { get; private set; }

    /// <summary>Advertising is off for this run whatever the switch says, so a press changes nothing.</summary>
    public bool locked { get; private set; }

    public static AdvertisingToggle Add(GameContext context, ScreenKit kit, GameObject parent, float width = 440, float height = 120)
    {
        var shape = kit.Box(parent, ObjectName, width, height, Palette.Secondary, height / 2);
        var toggle = shape.gameObject.AddComponent<AdvertisingToggle>();
        toggle.context = context;
        var button = toggle.Button = shape.gameObject.AddComponent<Button>();
        float trackX = width / 2 - height * 0.32f - TrackWidth / 2;
        toggle._label = kit.Label(shape.gameObject, "Label", "Advertising", height * 0.36f, bold: true, x: -TrackWidth / 2 - 12);
        toggle._track = kit.Box(shape.gameObject, "Track", trackX, 0, TrackWidth, TrackHeight, Palette.Box, TrackHeight / 2);
        toggle._knob = kit.Box(toggle._track.gameObject, "Knob", 0, 0, Knob, Knob, Palette.TextDim, Knob / 2, ShapeKind.Circle);
        button.AddListener(toggle.Flip);
        toggle.Refresh();
        return toggle;
    }

    /// <summary>Shown again whenever its panel opens: the setting may have changed since.</summary>
    protected override void OnEnable() => Refresh();

    private void Flip()
    {
        if (context.Advertising.offForThisRun) return;
        context.Advertising.Toggle();
        if (!context.Advertising.isOn) context.Ads?.HideBannerAd();
        else if (context.Navigator?.Get<GameScreen>() is { IsVisible: true }) context.Ads?.ShowBannerAd();
        Refresh();
    }

    public void Refresh()
    {
        if (_knob is null) return;   // not built yet
        var advertising = context.Advertising;
        locked = advertising.offForThisRun;
        showsOn = advertising.isOn && !locked;
        _label.color = locked ? Palette.TextDim : Palette.Text;
        float travel = (TrackWidth - TrackHeight) / 2 + (TrackHeight - Knob) / 2;
        _knob.transform.localPosition = new Vector3(showsOn ? travel : -travel, 0, 0);
        _knob.color = showsOn ? Palette.OnPrimary : Palette.TextDim;
        _track.color = showsOn ? Palette.Primary : locked ? Palette.Backdrop : Palette.Box;
        Button.tooltip = locked ? OffForThisRunTooltip : showsOn ? OnTooltip : OffTooltip;
    }
}
