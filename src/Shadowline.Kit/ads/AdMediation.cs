using Shadowline.Engine;

namespace Shadowline.Kit.Ads;

/// <summary>
/// The advertising package: consent, start-up, a banner strip and full-window interstitial and
/// rewarded promos, all drawn in the window from the game's own announcements and tips. Nothing
/// goes over the network. One per engine, on a survivor object, reached through <see cref="Of"/>.
/// <para>
/// Loading and the rewarded countdown run on real frame time, not game time: the consent panel
/// and the pause screen hold the time scale at 0 and still ask for promos, and a load stands for
/// a network fetch, which does not stop when the game does.
/// </para>
/// <para>
/// Order: <see cref="Start"/> begins loading one interstitial and one rewarded promo; each is
/// ready after its load time. Showing one takes it; closing it calls the caller's callback on the
/// game thread (from the close button's press) and begins loading the next. A rewarded promo
/// counts as completed only if it was open for its whole length before it was closed.
/// </para>
/// </summary>
public sealed class AdMediation : Component, IEveryFrame
{
    /// <summary>The package's own settings-store key: 1 personalised, 0 not; absent until a choice is recorded.</summary>
    public const string ConsentKey = "ads.consent";

    /// <summary>The network name a rewarded callback reports.</summary>
    public const string NetworkName = "House";

    private enum Showing { None, Interstitial, Rewarded }

    private float _interstitialLoad = -1f;   // seconds left; below 0 when not loading
    private float _rewardedLoad = -1f;
    private float _bannerLoad = -1f;
    private bool _bannerLoaded;
    private bool _bannerWanted;
    private Showing _showing;
    private float _watched;
    private int _countdownShown;
    private int _nextPromo;
    private Action? _interstitialClosed;
    private Action<bool, string>? _rewardedClosed;

    public float InterstitialLoadSeconds = 1.5f;
    public float RewardedLoadSeconds = 2.5f;
    public float BannerLoadSeconds = 0.5f;

    /// <summary>How long a rewarded promo must stay open to count as played to its end.</summary>
    public float RewardedSeconds = 5f;

    /// <summary>What the banner and the panels show, taken in turn.</summary>
    public IReadOnlyList<HousePromo> Promos = HousePromos.Default;

    private AdMediation() { }

    /// <summary>The engine's package, made (with its hidden widgets) on first use.</summary>
    public static AdMediation Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Instances.Get<AdMediation>() is { } held) return held;
        var root = engine.Scenes.Survivors.CreateObject(AdScreens.RootName);
        var ads = new AdMediation();
        ads.Screens = new AdScreens(root);
        ads.Screens.Close.Clicked += ads.CloseShown;
        root.AddComponent(ads);
        engine.Instances.Register(ads);
        return ads;
    }

    public AdScreens Screens { get; private set; } = null!;

    public bool IsStarted { get; private set; }

    public bool IsInterstitialReady { get; private set; }

    public bool IsRewardedVideoReady { get; private set; }

    /// <summary>True while an interstitial or a rewarded promo covers the window.</summary>
    public bool IsShowingPromo => _showing != Showing.None;

    public bool IsBannerShown => Screens.Banner.Object.ActiveSelf;

    /// <summary>Seconds the rewarded promo on screen has been open, in real time.</summary>
    public float RewardedWatched => _showing == Showing.Rewarded ? _watched : 0f;

    // ---- consent and start-up -------------------------------------------------------------------

    public bool IsConsentRecorded => Engine?.Store.HasKey(ConsentKey) ?? false;

    /// <summary>The recorded choice; false when none is recorded.</summary>
    public bool HasPersonalisedConsent => Engine?.Store.GetInt(ConsentKey) == 1;

    /// <summary>Keeps the choice in the settings store, so later runs find it recorded.</summary>
    public void RecordConsent(bool accept)
    {
        if (Engine is not { } engine) return;
        engine.Store.SetInt(ConsentKey, accept ? 1 : 0);
        engine.Log.Info($"ads: consent recorded: {(accept ? "personalised" : "non-personalised")}");
    }

    /// <summary>Begins loading; a second call changes nothing.</summary>
    public void Start()
    {
        if (Engine is not { } engine || IsStarted) return;
        IsStarted = true;
        if (!IsInterstitialReady) _interstitialLoad = InterstitialLoadSeconds;
        if (!IsRewardedVideoReady) _rewardedLoad = RewardedLoadSeconds;
        if (!_bannerLoaded) _bannerLoad = BannerLoadSeconds;
        engine.Log.Info($"ads: started, house promos only ({(IsConsentRecorded ? (HasPersonalisedConsent ? "personalised" : "non-personalised") : "no consent recorded")})");
    }

    // ---- banner ---------------------------------------------------------------------------------

    /// <summary>Shows the banner strip now if it has loaded, else as soon as it has.</summary>
    public void ShowBanner(BannerPosition position = BannerPosition.Bottom, BannerSize size = BannerSize.Smart)
    {
        Screens.PlaceBanner(position, size);
        _bannerWanted = true;
        if (_bannerLoaded) RevealBanner();
        else if (!IsStarted) Engine?.Log.Info("ads: banner asked for before start; it shows once the package has started");
    }

    public void HideBanner()
    {
        _bannerWanted = false;
        Screens.Banner.Object.SetActive(false);
    }

    private void RevealBanner()
    {
        if (Screens.Banner.Object.ActiveSelf) return;
        var promo = NextPromo();
        Screens.BannerText.Content = promo.Title + ": " + promo.Text;
        Screens.Banner.Object.SetActive(true);
    }

    // ---- interstitial and rewarded promos -------------------------------------------------------

    /// <summary>
    /// Shows an interstitial if one is ready and nothing else covers the window; returns whether it
    /// showed. <paramref name="closed"/> runs when the player closes it, never when it did not show.
    /// </summary>
    public bool ShowInterstitial(Action? closed)
    {
        if (!CanShow("interstitial", IsInterstitialReady)) return false;
        IsInterstitialReady = false;
        _showing = Showing.Interstitial;
        _interstitialClosed = closed;
        var promo = NextPromo();
        Screens.ShowPromo(promo, rewarded: false);
        Engine!.Log.Info($"ads: interstitial shown: {promo.Title}");
        return true;
    }

    /// <summary>
    /// Shows a rewarded promo if one is ready and nothing else covers the window; returns whether it
    /// showed. <paramref name="closed"/> runs when the player closes it, with whether it stayed open
    /// for its whole length, and the network name.
    /// </summary>
    public bool ShowRewardedVideo(Action<bool, string>? closed)
    {
        if (!CanShow("rewarded video", IsRewardedVideoReady)) return false;
        IsRewardedVideoReady = false;
        _showing = Showing.Rewarded;
        _rewardedClosed = closed;
        _watched = 0f;
        _countdownShown = -1;
        var promo = NextPromo();
        UpdateCountdown();
        Screens.ShowPromo(promo, rewarded: true);
        Engine!.Log.Info($"ads: rewarded video shown: {promo.Title}");
        return true;
    }

    private bool CanShow(string what, bool ready)
    {
        if (Engine is not { } engine) return false;
        string? why = !IsStarted ? "the package has not started"
            : _showing != Showing.None ? "another promo is showing"
            : !ready ? "none is ready" : null;
        if (why == null) return true;
        engine.Log.Info($"ads: no {what} shown: {why}");
        return false;
    }

    /// <summary>The close button's handler: hides the panel, begins the next load, then tells the caller.</summary>
    private void CloseShown()
    {
        var shown = _showing;
        if (shown == Showing.None) return;
        _showing = Showing.None;
        Screens.Promo.SetActive(false);
        var log = Engine!.Log;
        if (shown == Showing.Interstitial)
        {
            var callback = _interstitialClosed;
            _interstitialClosed = null;
            _interstitialLoad = InterstitialLoadSeconds;
            log.Info("ads: interstitial closed");
            try { callback?.Invoke(); }
            catch (Exception ex) { log.Error($"ads: the interstitial's closed callback failed: {ex.GetType().Name}: {ex.Message}"); }
        }
        else
        {
            var callback = _rewardedClosed;
            _rewardedClosed = null;
            _rewardedLoad = RewardedLoadSeconds;
            bool completed = _watched >= RewardedSeconds;
            log.Info($"ads: rewarded video closed, {(completed ? "played to its end" : "closed early")}");
            try { callback?.Invoke(completed, NetworkName); }
            catch (Exception ex) { log.Error($"ads: the rewarded video's closed callback failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    private HousePromo NextPromo()
    {
        var list = Promos;
        if (list == null || list.Count == 0) return new HousePromo("Shadowline", "");
        var promo = list[_nextPromo % list.Count];
        _nextPromo = (_nextPromo + 1) % list.Count;
        return promo;
    }

    // ---- kept and given back (a replay begins where its recording began) ----------------------------

    /// <summary>What the package holds between promos: whether it started, what is loaded or loading, the banner, the next promo.</summary>
    public AdState State => new(IsStarted, IsInterstitialReady, IsRewardedVideoReady, _interstitialLoad, _rewardedLoad, _bannerLoad,
        _bannerLoaded, _bannerWanted, IsBannerShown, _nextPromo);

    /// <summary>
    /// Takes <paramref name="state"/> as its own, as if it had got there itself, with no promo
    /// showing (a replay of an attempt that began so; its banner shown at the bottom).
    /// </summary>
    public void Restore(AdState state)
    {
        IsStarted = state.Started;
        IsInterstitialReady = state.InterstitialReady;
        IsRewardedVideoReady = state.RewardedReady;
        (_interstitialLoad, _rewardedLoad, _bannerLoad) = (state.InterstitialLoad, state.RewardedLoad, state.BannerLoad);
        (_bannerLoaded, _bannerWanted) = (state.BannerLoaded, state.BannerWanted);
        int promos = Math.Max(1, Promos?.Count ?? 1);
        Screens.Banner.Object.SetActive(false);
        if (state.BannerShown)
        {
            // The banner shows the promo before the next.
            _nextPromo = ((state.NextPromo - 1) % promos + promos) % promos;
            Screens.PlaceBanner(BannerPosition.Bottom, BannerSize.Smart);
            RevealBanner();
        }
        _nextPromo = state.NextPromo;
    }

    // ---- every frame ----------------------------------------------------------------------------

    public void EveryFrame()
    {
        float dt = Engine!.Clock.RealFrameTime;
        if (IsStarted)
        {
            // Loads end in frame time; the lines let a test that drives a window wait for them.
            if (Tick(ref _interstitialLoad, dt))
            {
                IsInterstitialReady = true;
                Engine.Log.Info("ads: interstitial loaded");
            }
            if (Tick(ref _rewardedLoad, dt))
            {
                IsRewardedVideoReady = true;
                Engine.Log.Info("ads: rewarded video loaded");
            }
            if (Tick(ref _bannerLoad, dt))
            {
                _bannerLoaded = true;
                Engine.Log.Info("ads: banner loaded");
            }
            if (_bannerLoaded && _bannerWanted) RevealBanner();
        }
        if (_showing == Showing.Rewarded && _watched < RewardedSeconds)
        {
            _watched += dt;
            UpdateCountdown();
        }
    }

    /// <summary>Counts a load down; true in the frame it finishes.</summary>
    private static bool Tick(ref float remaining, float dt)
    {
        if (remaining < 0f) return false;
        remaining -= dt;
        if (remaining > 0f) return false;
        remaining = -1f;
        return true;
    }

    private void UpdateCountdown()
    {
        int left = (int)MathF.Ceiling(RewardedSeconds - _watched);
        if (left < 0) left = 0;
        if (left == _countdownShown) return;
        _countdownShown = left;
        // A new text once a second at most.
        Screens.Countdown.Content = left > 0 ? $"Reward in {left} s - closing now gives no reward" : "Reward earned - close to collect it";
    }
}

/// <summary>The ads package's state between promos (<see cref="AdMediation.State"/>); loads in seconds left, below 0 when not loading.</summary>
public readonly record struct AdState(
    bool Started, bool InterstitialReady, bool RewardedReady, float InterstitialLoad, float RewardedLoad, float BannerLoad,
    bool BannerLoaded, bool BannerWanted, bool BannerShown, int NextPromo);
