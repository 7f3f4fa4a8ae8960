namespace Mergolin.Services;

/// <summary>
/// The player's Advertising switch: the stored setting "ads_enabled" (1 or missing: on, anything else off),
/// which the advertising service reads before every load and show, so a change counts at once and in the
/// next runs. <c>--no-ads</c> keeps advertising off for one run whatever the switch says.
/// </summary>
public sealed class AdvertisingSwitch
{
    private readonly GameSettings _settings;

    public AdvertisingSwitch(GameSettings settings, bool offForThisRun)
    {
        _settings = settings;
        this.OffForThisRun = offForThisRun;
    }

    /// <summary>What the switch says (the stored setting).</summary>
    public bool IsOn => _settings.AdsOn;

    /// <summary>Advertising is off for this run (<c>--no-ads</c>), whatever the switch says.</summary>
    public bool OffForThisRun { get; }

    /// <summary>Whether advertisements can show in this run.</summary>
    public bool Advertises => IsOn && !OffForThisRun;

    /// <summary>Flips the stored switch.</summary>
    public void Toggle() => _settings.AdsOn = !IsOn;
}
