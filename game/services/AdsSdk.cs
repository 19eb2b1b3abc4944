using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>What the advertising service reports once it has started; the game does not read it.</summary>
public sealed record AdsSdkConfiguration(string SdkKey);

/// <summary>What a watched rewarded advertisement grants.</summary>
public readonly record struct AdReward(string Label, int Amount);

public enum BannerPosition { BottomCenter }

/// <summary>
/// Our advertising mediation service. It needs no network: it serves house advertisements, the
/// creatives that ship with the game (<see cref="HouseAdCreatives"/>), each load taking
/// <see cref="HouseAdSettings.loadSeconds"/> and failing with the designers' chance. A shown
/// interstitial or rewarded advertisement is a full-screen panel over the game, whose time stands
/// still meanwhile; it closes itself after its length (counted in frame time, so headless runs
/// see it too) or earlier through its close control. Only a rewarded advertisement watched to
/// its end grants its reward. The banner is a white strip at the bottom centre.
/// <para>
/// Every outcome comes as a notification on the main thread, from the frame loop. Without an SDK
/// key the service never starts; a unit that is empty never loads; <see cref="NoAds"/> makes
/// every load fail for the run.
/// </para>
/// </summary>
public static class AdsSdk
{
    public const int ErrorNoFill = 204;
    public const int ErrorNoAdUnit = -5001;
    public const int ErrorNotReady = -24;
    public const int ErrorAlreadyShowing = -23;

    /// <summary>Seconds between the start of initialisation and its notification.</summary>
    public const float InitialisationSeconds = 0.25f;

    private enum Format { Interstitial, Rewarded }

    private enum SlotState { Idle, Loading, Ready, Showing }

    private sealed class Slot
    {
        public Format Format;
        public string Unit = "";
        public SlotState State;
        public float Timer;
        public HouseAdCreative? Creative;
    }

    private static readonly List<Slot> Slots = new();
    private static string _sdkKey = "";
    private static bool _initialising, _initialised;
    private static float _initTimer;
    private static HouseAdSettings _settings = new();
    private static Random _random = new(RandomSeed);
    private static int _nextCreative;
    private static Slot? _showing;
    private static float _showElapsed;
    private static float _timeScaleBefore = 1f;
    private static string? _bannerUnit;
    private static bool _bannerCreated, _bannerShown;
    private static Color _bannerColour = Color.White;
    private static HouseAdViews? _views;

    private const int RandomSeed = 7_301;

    static AdsSdk() => GameStatics.OnProgramStart(Reset);

    /// <summary>Every load fails for this run (the game's --no-ads).</summary>
    public static bool NoAds { get; set; }

    public static event Action<AdsSdkConfiguration>? OnSdkInitializedEvent;

    public static event Action<string>? OnInterstitialLoadedEvent;
    public static event Action<string, int>? OnInterstitialLoadFailedEvent;
    public static event Action<string>? OnInterstitialDisplayedEvent;
    public static event Action<string, int>? OnInterstitialAdFailedToDisplayEvent;
    public static event Action<string>? OnInterstitialHiddenEvent;

    public static event Action<string>? OnRewardedAdLoadedEvent;
    public static event Action<string, int>? OnRewardedAdLoadFailedEvent;
    public static event Action<string>? OnRewardedAdDisplayedEvent;
    public static event Action<string, int>? OnRewardedAdFailedToDisplayEvent;
    public static event Action<string>? OnRewardedAdClickedEvent;
    public static event Action<string>? OnRewardedAdHiddenEvent;
    public static event Action<string, AdReward>? OnRewardedAdReceivedRewardEvent;

    /// <summary>Raised when a load starts, with the unit; for diagnostics and tests.</summary>
    public static event Action<string>? LoadStarted;

    public static bool IsInitialized => _initialised;

    /// <summary>Whether a full-screen advertisement is on the screen now.</summary>
    public static bool IsShowingFullScreen => _showing != null;

    /// <summary>Whether the one on the screen is a rewarded advertisement.</summary>
    public static bool ShowingRewarded => _showing?.Format == Format.Rewarded;

    /// <summary>The banner strip on the screen, or null: the game keeps its own marks off it.</summary>
    public static RectTransform? BannerStrip => _views.IsAlive() && IsBannerShown ? _views!.BannerRect : null;

    /// <summary>The creative on the screen, or null.</summary>
    public static HouseAdCreative? ShowingCreative => _showing?.Creative;

    /// <summary>Seconds the advertisement on the screen still plays.</summary>
    public static float ShowingSecondsLeft => _showing == null ? 0f : MathF.Max(0f, Length(_showing.Format) - _showElapsed);

    /// <summary>How much of the advertisement on the screen has played, from 0 to 1.</summary>
    public static float ShowingProgress
    {
        get
        {
            if (_showing == null) return 0f;
            float length = Length(_showing.Format);
            return length <= 0f ? 1f : Math.Clamp(_showElapsed / length, 0f, 1f);
        }
    }

    public static bool IsBannerShown => _bannerShown && _bannerCreated;

    public static Color BannerBackgroundColour => _bannerColour;

    /// <summary>The settings in use (a copy of what <see cref="UseSettings"/> was given).</summary>
    public static HouseAdSettings Settings => _settings;

    /// <summary>The house advertisements' load time, length and failure chance for this run.</summary>
    public static void UseSettings(HouseAdSettings settings)
    {
        _settings = new HouseAdSettings
        {
            loadFailChance = Math.Clamp(settings.loadFailChance, 0f, 1f),
            loadSeconds = MathF.Max(0f, settings.loadSeconds),
            interstitialSeconds = MathF.Max(0f, settings.interstitialSeconds),
            rewardedSeconds = MathF.Max(0f, settings.rewardedSeconds),
        };
    }

    public static void SetSdkKey(string key) => _sdkKey = key ?? "";

    /// <summary>Starts the service; the initialised notification follows a moment later. Without a key it never starts.</summary>
    public static void InitializeSdk()
    {
        if (_initialising || _initialised) return;
        if (_sdkKey.Length == 0)
        {
            Log.Write("House ads: no SDK key is set (" + AdsBuildSettings.SdkKeyVariable + "); no advertisement will load");
            return;
        }
        if (!IsSdkKey(_sdkKey))
        {
            Log.Write("House ads: the SDK key (" + AdsBuildSettings.SdkKeyVariable + ") is not 86 characters of URL-safe Base64; no advertisement will load");
            return;
        }
        EnsureHost();
        _initialising = true;
        _initTimer = 0f;
    }

    /// <summary>An SDK key: 86 characters of the URL-safe Base64 alphabet.</summary>
    public static bool IsSdkKey(string key)
    {
        if (key.Length != 86) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>An ad unit identifier: 16 lowercase hexadecimal digits.</summary>
    public static bool IsAdUnitId(string unit)
    {
        if (unit.Length != 16) return false;
        foreach (char c in unit)
            if (!char.IsAsciiDigit(c) && !(c >= 'a' && c <= 'f')) return false;
        return true;
    }

    // ---- interstitials and rewarded advertisements ----

    public static void LoadInterstitial(string adUnitId) => Load(Format.Interstitial, adUnitId);

    public static void LoadRewardedAd(string adUnitId) => Load(Format.Rewarded, adUnitId);

    public static bool IsInterstitialReady(string adUnitId) => Find(Format.Interstitial, adUnitId)?.State == SlotState.Ready;

    public static bool IsRewardedAdReady(string adUnitId) => Find(Format.Rewarded, adUnitId)?.State == SlotState.Ready;

    public static void ShowInterstitial(string adUnitId) => Show(Format.Interstitial, adUnitId);

    public static void ShowRewardedAd(string adUnitId) => Show(Format.Rewarded, adUnitId);

    /// <summary>The close control: the advertisement on the screen closes now; a rewarded one closed early grants nothing.</summary>
    public static void CloseFullScreen()
    {
        if (_showing != null) Finish(watched: false);
    }

    /// <summary>A click on the advertisement on the screen.</summary>
    public static void ClickFullScreen()
    {
        if (_showing?.Format == Format.Rewarded) OnRewardedAdClickedEvent?.Invoke(_showing.Unit);
    }

    // ---- banner ----

    public static void CreateBanner(string adUnitId, BannerPosition position)
    {
        _bannerUnit = adUnitId ?? "";
        // A banner loads like the other formats: never without a proper unit, never under --no-ads.
        _bannerCreated = _initialised && IsAdUnitId(_bannerUnit) && !NoAds;
    }

    public static void SetBannerBackgroundColor(string adUnitId, Color colour)
    {
        if (adUnitId == _bannerUnit) _bannerColour = colour;
    }

    public static void ShowBanner(string adUnitId)
    {
        if (adUnitId == _bannerUnit) _bannerShown = true;
    }

    public static void HideBanner(string adUnitId)
    {
        if (adUnitId == _bannerUnit) _bannerShown = false;
    }

    // ---- the service's frame ----

    /// <summary>One frame of the service: loads finish, the advertisement on the screen plays on.</summary>
    internal static void Tick(float frameTime)
    {
        if (!(frameTime > 0f)) frameTime = 0f;
        if (_initialising)
        {
            _initTimer += frameTime;
            if (_initTimer >= InitialisationSeconds)
            {
                _initialising = false;
                _initialised = true;
                OnSdkInitializedEvent?.Invoke(new AdsSdkConfiguration(_sdkKey));
            }
        }
        for (int i = 0; i < Slots.Count; i++)
        {
            var slot = Slots[i];
            if (slot.State != SlotState.Loading) continue;
            slot.Timer += frameTime;
            if (slot.Timer < _settings.loadSeconds) continue;
            bool known = IsAdUnitId(slot.Unit);
            bool fails = NoAds || !known || (_settings.loadFailChance > 0f && _random.NextDouble() < _settings.loadFailChance);
            if (fails)
            {
                slot.State = SlotState.Idle;
                int code = known ? ErrorNoFill : ErrorNoAdUnit;
                if (slot.Format == Format.Interstitial) OnInterstitialLoadFailedEvent?.Invoke(slot.Unit, code);
                else OnRewardedAdLoadFailedEvent?.Invoke(slot.Unit, code);
            }
            else
            {
                slot.State = SlotState.Ready;
                slot.Creative = HouseAdCreatives.Next(ref _nextCreative, RuleVariants.Current);
                if (slot.Format == Format.Interstitial) OnInterstitialLoadedEvent?.Invoke(slot.Unit);
                else OnRewardedAdLoadedEvent?.Invoke(slot.Unit);
            }
        }
        if (_showing != null)
        {
            _showElapsed += frameTime;
            if (_showElapsed >= Length(_showing.Format)) Finish(watched: true);
        }
    }

    private static float Length(Format f) => f == Format.Interstitial ? _settings.interstitialSeconds : _settings.rewardedSeconds;

    private static Slot? Find(Format format, string unit)
    {
        foreach (var s in Slots)
            if (s.Format == format && s.Unit == unit) return s;
        return null;
    }

    private static void Load(Format format, string unit)
    {
        unit ??= "";
        if (!_initialised) return; // a real service ignores loads before it has started
        var slot = Find(format, unit);
        if (slot == null)
        {
            slot = new Slot { Format = format, Unit = unit };
            Slots.Add(slot);
            // Said once per unit: a unit that cannot load keeps failing, and its retries are quiet.
            if (unit.Length > 0 && !IsAdUnitId(unit))
                Log.Write("House ads: the " + (format == Format.Interstitial ? "interstitial" : "rewarded") + " ad unit '" + unit + "' is not 16 lowercase hexadecimal digits; it will not load");
        }
        if (slot.State != SlotState.Idle) return; // already loading, loaded or on the screen
        slot.State = SlotState.Loading;
        slot.Timer = 0f;
        LoadStarted?.Invoke(unit);
    }

    private static void Show(Format format, string unit)
    {
        var slot = Find(format, unit ?? "");
        int error = _showing != null ? ErrorAlreadyShowing : slot?.State != SlotState.Ready ? ErrorNotReady : 0;
        if (error != 0)
        {
            if (format == Format.Interstitial) OnInterstitialAdFailedToDisplayEvent?.Invoke(unit ?? "", error);
            else OnRewardedAdFailedToDisplayEvent?.Invoke(unit ?? "", error);
            return;
        }
        slot!.State = SlotState.Showing;
        // The rules may have been chosen again since it loaded: it never shows the ones in play.
        var playing = RuleVariants.Current;
        if (slot.Creative == null || !HouseAdCreatives.Fits(slot.Creative.Rules, playing))
            slot.Creative = HouseAdCreatives.Next(ref _nextCreative, playing);
        _showing = slot;
        _showElapsed = 0f;
        // The game stands still under a full-screen advertisement.
        var clock = Runtime.Time;
        _timeScaleBefore = clock.timeScale;
        clock.timeScale = 0f;
        _views?.Refresh();
        if (format == Format.Interstitial) OnInterstitialDisplayedEvent?.Invoke(slot.Unit);
        else OnRewardedAdDisplayedEvent?.Invoke(slot.Unit);
    }

    private static void Finish(bool watched)
    {
        var slot = _showing!;
        _showing = null;
        slot.State = SlotState.Idle;
        slot.Creative = null;
        if (Runtime.IsStarted) Runtime.Time.timeScale = _timeScaleBefore;
        _views?.Refresh();
        if (slot.Format == Format.Rewarded)
        {
            if (watched) OnRewardedAdReceivedRewardEvent?.Invoke(slot.Unit, new AdReward("Reward", 1));
            OnRewardedAdHiddenEvent?.Invoke(slot.Unit);
        }
        else
        {
            OnInterstitialHiddenEvent?.Invoke(slot.Unit);
        }
    }

    /// <summary>The service's own object: its frame and its two views, kept across scene loads.</summary>
    private static void EnsureHost()
    {
        if (_views.IsAlive()) return;
        var host = new SceneObject("HouseAds");
        Runtime.KeepOnSceneLoad(host);
        _views = host.AddComponent<HouseAdViews>();
    }

    private static void Reset()
    {
        Slots.Clear();
        _sdkKey = "";
        _initialising = _initialised = false;
        _initTimer = 0f;
        _settings = new HouseAdSettings();
        _random = new Random(RandomSeed);
        _nextCreative = 0;
        _showing = null;
        _showElapsed = 0f;
        _timeScaleBefore = 1f;
        _bannerUnit = null;
        _bannerCreated = _bannerShown = false;
        _bannerColour = Color.White;
        _views = null;
        NoAds = false;
        OnSdkInitializedEvent = null;
        OnInterstitialLoadedEvent = null;
        OnInterstitialLoadFailedEvent = null;
        OnInterstitialDisplayedEvent = null;
        OnInterstitialAdFailedToDisplayEvent = null;
        OnInterstitialHiddenEvent = null;
        OnRewardedAdLoadedEvent = null;
        OnRewardedAdLoadFailedEvent = null;
        OnRewardedAdDisplayedEvent = null;
        OnRewardedAdFailedToDisplayEvent = null;
        OnRewardedAdClickedEvent = null;
        OnRewardedAdHiddenEvent = null;
        OnRewardedAdReceivedRewardEvent = null;
        LoadStarted = null;
    }
}
