using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Platform.Ads;

/// <summary>
/// Our own ads, bundled with the game: a full-screen panel with a picture, a text, a countdown and a
/// close button. Loads complete after a short delay; a shown ad runs for a fixed real time, and closing it
/// early completes it as skipped, while one that runs to its end completes as completed (headless runs
/// only ever end them by time). While an ad shows, the pointer belongs to the ad. Every listener call is
/// posted to the main thread for a later frame.
/// </summary>
public sealed class HouseAds : IAdvertising
{
    readonly Runtime _runtime;
    readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    int _showGeneration;
    int _bannerGeneration;

    public HouseAds(Runtime runtime)
    {
        _runtime = runtime;
        Overlay = new HouseAdOverlay(runtime, this);
    }

    /// <summary>The full-screen panel the ad is drawn on.</summary>
    public HouseAdOverlay Overlay { get; }

    public double LoadDelay { get; init; } = 0.5;
    public double InterstitialSeconds { get; init; } = 5;
    public double RewardedSeconds { get; init; } = 10;
    public bool Supported { get; init; } = true;

    public IReadOnlyList<HouseAdCreative> Creatives { get; init; } =
    [
        // only what plays today is promoted: the climb and its goal
        new("Cube Ascent", "Climb higher: 72 levels up to the black hole.", new Color(0.55f, 0.35f, 0.95f), IconNames.PromoClimb),
        new("Reach the black hole", "Fling your cube up, land, and fall into the light.", new Color(0.2f, 0.55f, 0.9f), IconNames.PromoHole),
    ];

    public bool IsInitialized { get; private set; }
    public bool IsSupported => Supported;

    /// <summary>The ad on screen, or null.</summary>
    public HouseAdShow? Current { get; private set; }

    public BannerPosition BannerPosition { get; private set; } = BannerPosition.BottomCenter;
    public bool BannerLoaded { get; private set; }
    public bool BannerVisible { get; private set; }
    public int ShowsStarted { get; private set; }

    public event Action<HouseAdShow>? ShowStarted;
    public event Action<HouseAdShow>? ShowEnded;

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener)
    {
        if (string.IsNullOrWhiteSpace(gameId))
        {
            _runtime.Post(() => listener.OnInitializationFailed(AdsInitializationError.InvalidArgument, "The game id is empty"));
            return;
        }
        _runtime.Post(() =>
        {
            IsInitialized = true;
            listener.OnInitializationComplete();
        });
    }

    public void Load(string adUnitId, IAdsLoadListener listener)
    {
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            _runtime.Post(() => listener.OnAdFailedToLoad(adUnitId ?? "", AdsLoadError.InvalidArgument, "The ad unit id is empty"));
            return;
        }
        _runtime.PostAfter(LoadDelay, () =>
        {
            _loaded.Add(adUnitId);
            listener.OnAdLoaded(adUnitId);
        });
    }

    public bool IsLoaded(string adUnitId) => _loaded.Contains(adUnitId);

    public void Show(string adUnitId, IAdsShowListener listener)
    {
        if (Current is not null)
        {
            _runtime.Post(() => listener.OnAdShowFailure(adUnitId, AdsShowError.AlreadyShowing, "Another ad is showing"));
            return;
        }
        if (!_loaded.Remove(adUnitId))
        {
            _runtime.Post(() => listener.OnAdShowFailure(adUnitId, AdsShowError.NotReady, $"No ad is loaded for \"{adUnitId}\""));
            return;
        }
        var kind = KindOf(adUnitId);
        var creative = Creatives[ShowsStarted % Creatives.Count];
        var show = new HouseAdShow(_runtime, adUnitId, kind, creative, kind == HouseAdKind.Rewarded ? RewardedSeconds : InterstitialSeconds);
        var generation = ++_showGeneration;
        ShowsStarted++;
        Current = show;
        _listener = listener;
        _runtime.Input.PointerCaptured = true;
        Overlay.Show(show);
        ShowStarted?.Invoke(show);
        _runtime.Post(() => listener.OnAdShowStart(adUnitId));
        _runtime.PostAfter(show.Duration, () =>
        {
            if (generation == _showGeneration) End(AdsShowCompletionState.Completed);
        });
    }

    IAdsShowListener? _listener;

    /// <summary>The close button: before the end the ad counts as skipped.</summary>
    public void Close()
    {
        if (Current is null) return;
        End(Current.Remaining > 0 ? AdsShowCompletionState.Skipped : AdsShowCompletionState.Completed);
    }

    /// <summary>The player pressed the ad's picture.</summary>
    public void Click()
    {
        if (Current is not { } show || _listener is not { } listener) return;
        _runtime.Post(() => listener.OnAdShowClick(show.AdUnitId));
    }

    void End(AdsShowCompletionState state)
    {
        if (Current is not { } show || _listener is not { } listener) return;
        _showGeneration++;
        show.Ended = true;
        Current = null;
        _listener = null;
        _runtime.Input.PointerCaptured = false;
        Overlay.Hide();
        ShowEnded?.Invoke(show);
        _runtime.Post(() => listener.OnAdShowComplete(show.AdUnitId, state));
    }

    /// <summary>Rewarded units are the ones whose id says so ("Rewarded_Desktop"); every other unit is an interstitial.</summary>
    public static HouseAdKind KindOf(string adUnitId) =>
        adUnitId.Contains("reward", StringComparison.OrdinalIgnoreCase) ? HouseAdKind.Rewarded : HouseAdKind.Interstitial;

    public void SetBannerPosition(BannerPosition position) => BannerPosition = position;

    public void LoadBanner(string adUnitId, Action loaded, Action<string> error)
    {
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            _runtime.Post(() => error("The banner ad unit id is empty"));
            return;
        }
        _runtime.PostAfter(LoadDelay, () =>
        {
            BannerLoaded = true;
            loaded();
        });
    }

    public void ShowBanner(string adUnitId, Action shown, Action clicked, Action hidden)
    {
        if (!BannerLoaded) return;
        var generation = ++_bannerGeneration;
        _bannerHidden = hidden;
        _bannerClicked = clicked;
        _runtime.Post(() =>
        {
            if (generation != _bannerGeneration) return;
            BannerVisible = true;
            shown();
        });
    }

    Action? _bannerHidden;
    Action? _bannerClicked;

    public void ClickBanner()
    {
        if (BannerVisible && _bannerClicked is { } clicked) _runtime.Post(clicked);
    }

    public void HideBanner(bool destroy)
    {
        _bannerGeneration++;
        var wasVisible = BannerVisible;
        BannerVisible = false;
        if (destroy) BannerLoaded = false;
        if (wasVisible && _bannerHidden is { } hidden) _runtime.Post(hidden);
    }
}
