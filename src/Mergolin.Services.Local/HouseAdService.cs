using Mergolin.Engine;
using Mergolin.Platform;

namespace Mergolin.Services.Local;

/// <summary>
/// Advertising with our own house advertisements, offline. An interstitial or a rewarded video takes a
/// short moment of game time to load (a load asked for while one loads is ignored), then stays ready
/// until shown. Shown, it covers the screen with one of our posters and a countdown: an interstitial can
/// be closed once the countdown has run out; a rewarded one can be closed at any time, and counts as
/// watched (completed) only when closed after its countdown, otherwise as skipped. Interstitials are
/// loaded automatically. Events are raised once per frame on the main loop, never inside a call.
/// With advertising turned off (the stored setting "ads_enabled" 0, or --no-ads) nothing is ever ready
/// and no banner shows.
/// </summary>
internal sealed class HouseAdService : IAdvertising
{
    public const string EnabledKey = GameSettings.AdsKey;
    public const double LoadSeconds = 1.5;
    public const double InterstitialSeconds = 3;
    public const double RewardedSeconds = 5;
    public const string Network = "house";
    public const string Placement = "default";

    public static readonly string[] Posters = ["ad_super", "ad_extreme", "ad_tutorial"];
    private readonly HashSet<string> _brokenPosters = new(StringComparer.Ordinal);

    private static readonly (string picture, string text)[] _bannerLines =
    [
        ("tile_8192", "Super: a 6 x 6 board and bigger merges"),
        ("tile_32768", "Extreme: 8 x 8, all the way to 32768"),
        ("tile_4", "New here? Learn the moves in a minute"),
    ];

    private enum State { Empty, Loading, Ready, Showing }

    private sealed class Slot
    {
        public State State;
        public double ReadyAt;
    }

    private readonly World _world;
    private readonly bool _noAds;
    private readonly Func<IAdViews?> _views;
    private readonly GameRandom _random;
    private readonly Slot _interstitial = new();
    private readonly Slot _rewarded = new();
    private readonly List<Action> _events = new();
    private readonly List<Action> _raising = new();
    private HouseAdKind _showingKind;
    private double _showingEndsAt = double.NaN;
    private bool _bannerShown;

    public HouseAdService(World world, bool noAds, Func<IAdViews?> views, int? seed = null)
    {
        _world = world;
        _noAds = noAds;
        _views = views;
        // Its own random numbers, so that the posters never shift the game's seeded draws.
        _random = new GameRandom(seed);
        FrameHook.Attach(world, "HouseAdService", Tick);
    }

    public event Action<string, string>? RewardedCompleted;
    public event Action<string, string>? RewardedSkipped;
    public event Action<string, string>? InterstitialCompleted;

    public bool IsEnabled => !_noAds && _world.Settings.GetInt(EnabledKey, 1) == 1;
    public bool IsShowing => !double.IsNaN(_showingEndsAt);

    public bool IsInterstitialReady() => IsEnabled && _interstitial.State == State.Ready;
    public bool IsRewardedReady() => IsEnabled && _rewarded.State == State.Ready;

    public void LoadInterstitial() => Load(_interstitial);
    public void LoadRewarded() => Load(_rewarded);

    public void ShowInterstitial()
    {
        if (IsInterstitialReady()) Show(_interstitial, HouseAdKind.Interstitial, InterstitialSeconds);
    }

    public void ShowRewarded()
    {
        if (IsRewardedReady()) Show(_rewarded, HouseAdKind.Rewarded, RewardedSeconds);
    }

    public void ShowBanner()
    {
        if (!IsEnabled || _bannerShown) return;
        var views = _views();
        if (views == null) return;
        var (picture, text) = _bannerLines[_random.Range(0, _bannerLines.Length)];
        views.ShowBanner(picture, text);
        _bannerShown = true;
    }

    public void HideBanner()
    {
        if (!_bannerShown) return;
        _bannerShown = false;
        _views()?.HideBanner();
    }

    private void Load(Slot slot)
    {
        if (!IsEnabled || slot.State != State.Empty) return;
        slot.State = State.Loading;
        slot.ReadyAt = _world.Time + LoadSeconds;
    }

    private void Show(Slot slot, HouseAdKind kind, double seconds)
    {
        if (IsShowing) return;
        var views = _views();
        if (views == null)
        {
            _world.Warn("There is no advertisement view; the advertisement was not shown");
            return;
        }
        var poster = PickPoster();
        if (poster == null)
        {
            slot.State = State.Empty;
            return;
        }
        slot.State = State.Showing;
        _showingKind = kind;
        _showingEndsAt = _world.Time + seconds;
        views.OpenAd(kind, poster, OnClosePressed);
        views.SetCountdown(seconds);
    }

    /// <summary>A poster that loads (they load on first use); one that does not is said once and left out from
    /// then on, and with none left the advertisement is skipped.</summary>
    private string? PickPoster()
    {
        while (_brokenPosters.Count < Posters.Length)
        {
            var poster = Posters[_random.Range(0, Posters.Length)];
            if (_brokenPosters.Contains(poster)) continue;
            try
            {
                _world.Resources.GetSprite(poster);
                return poster;
            }
            catch (MissingAssetException e)
            {
                _brokenPosters.Add(poster);
                _world.Warn($"The advertisement poster {poster} could not be loaded ({e.Message}); it is left out, and the advertisement skipped");
                return null;
            }
        }
        return null;
    }

    private static void FinishLoad(Slot slot, double now)
    {
        if (slot.State == State.Loading && now + 1e-9 >= slot.ReadyAt) slot.State = State.Ready;
    }

    /// <summary>The player pressed close: an interstitial closes only after its countdown; a rewarded one
    /// always closes, completed when the countdown has run out, else skipped.</summary>
    private void OnClosePressed()
    {
        if (!IsShowing) return;
        bool over = _world.Time + 1e-9 >= _showingEndsAt;
        if (_showingKind == HouseAdKind.Interstitial && !over) return;
        _showingEndsAt = double.NaN;
        _views()?.CloseAd();
        if (_showingKind == HouseAdKind.Interstitial)
        {
            _interstitial.State = State.Empty;
            _events.Add(() => InterstitialCompleted?.Invoke(Network, Placement));
        }
        else
        {
            _rewarded.State = State.Empty;
            if (over) _events.Add(() => RewardedCompleted?.Invoke(Network, Placement));
            else _events.Add(() => RewardedSkipped?.Invoke(Network, Placement));
        }
    }

    /// <summary>Once per frame: finishes loads, runs the countdown, raises the events of the last frame
    /// and keeps an interstitial loading.</summary>
    private void Tick()
    {
        double now = _world.Time;
        FinishLoad(_interstitial, now);
        FinishLoad(_rewarded, now);
        if (IsShowing) _views()?.SetCountdown(Math.Max(0, _showingEndsAt - now));
        if (!IsEnabled && _bannerShown) HideBanner();

        if (_events.Count > 0)
        {
            _raising.AddRange(_events);
            _events.Clear();
            foreach (var raise in _raising) raise();
            _raising.Clear();
        }

        if (!IsShowing) LoadInterstitial();
    }
}
