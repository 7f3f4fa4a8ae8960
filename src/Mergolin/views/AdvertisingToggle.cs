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
    public GameContext Context = null!;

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
    public bool ShowsOn { get; private set; }

    /// <summary>Advertising is off for this run whatever the switch says, so a press changes nothing.</summary>
    public bool Locked { get; private set; }

    public static AdvertisingToggle Add(GameContext context, ScreenKit kit, GameObject parent, float width = 440, float height = 120)
    {
        var shape = kit.Box(parent, ObjectName, width, height, Palette.Secondary, height / 2);
        var toggle = shape.GameObject.AddComponent<AdvertisingToggle>();
        toggle.Context = context;
        var button = toggle.Button = shape.GameObject.AddComponent<Button>();
        float trackX = width / 2 - height * 0.32f - TrackWidth / 2;
        toggle._label = kit.Label(shape.GameObject, "Label", "Advertising", height * 0.36f, bold: true, x: -TrackWidth / 2 - 12);
        toggle._track = kit.Box(shape.GameObject, "Track", trackX, 0, TrackWidth, TrackHeight, Palette.Box, TrackHeight / 2);
        toggle._knob = kit.Box(toggle._track.GameObject, "Knob", 0, 0, Knob, Knob, Palette.TextDim, Knob / 2, ShapeKind.Circle);
        button.AddListener(toggle.Flip);
        toggle.Refresh();
        return toggle;
    }

    /// <summary>Shown again whenever its panel opens: the setting may have changed since.</summary>
    protected override void OnEnable() => Refresh();

    private void Flip()
    {
        if (Context.Advertising.OffForThisRun) return;
        Context.Advertising.Toggle();
        if (!Context.Advertising.IsOn) Context.Ads?.HideBannerAd();
        else if (Context.Navigator?.Get<GameScreen>() is { IsVisible: true }) Context.Ads?.ShowBannerAd();
        Refresh();
    }

    public void Refresh()
    {
        if (_knob is null) return;   // not built yet
        var advertising = Context.Advertising;
        Locked = advertising.OffForThisRun;
        ShowsOn = advertising.IsOn && !Locked;
        _label.Color = Locked ? Palette.TextDim : Palette.Text;
        float travel = (TrackWidth - TrackHeight) / 2 + (TrackHeight - Knob) / 2;
        _knob.Transform.LocalPosition = new Vector3(ShowsOn ? travel : -travel, 0, 0);
        _knob.Color = ShowsOn ? Palette.OnPrimary : Palette.TextDim;
        _track.Color = ShowsOn ? Palette.Primary : Locked ? Palette.Backdrop : Palette.Box;
        Button.Tooltip = Locked ? OffForThisRunTooltip : ShowsOn ? OnTooltip : OffTooltip;
    }
}
