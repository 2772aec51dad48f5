using System.Drawing;
using System.Numerics;

namespace Funhouse.Platform;

public enum AdKind { Banner, Interstitial, AppOpen, RewardedVideo }

/// <summary>How one kind of house ad behaves: how often a load fills, how long loading takes, how long it runs.</summary>
public sealed class AdKindSettings
{
    /// <summary>Chance (0..1) that a load ends with an ad; an empty load tries again after <see cref="LoadDelay"/>.</summary>
    public float FillRate { get; set; } = 1f;
    /// <summary>Real seconds from initialising, and from each show, until the next ad of this kind is loaded.</summary>
    public float LoadDelay { get; set; } = 2f;
    /// <summary>Interstitial and app-open: the countdown before the close button works. Rewarded video: its length.</summary>
    public float Duration { get; set; } = 3f;
    /// <summary>Interstitial and app-open: closes by itself this long after it appeared; 0 waits for the player.</summary>
    public float AutoClose { get; set; }
}

/// <summary>A full-screen house ad on screen: its kind, clock and the callback it owes.</summary>
public sealed class AdOverlay
{
    public AdKind Kind { get; }
    /// <summary>Real seconds since it appeared.</summary>
    public float Elapsed { get; internal set; }
    public float Duration { get; }
    public float AutoClose { get; }
    internal Action<bool> Finish { get; }

    internal AdOverlay(AdKind kind, AdKindSettings s, Action<bool> finish)
    {
        Kind = kind;
        Duration = Math.Max(0.05f, s.Duration);
        AutoClose = s.AutoClose;
        Finish = finish;
    }

    /// <summary>Whether the player can close it now (a rewarded video always can, forfeiting the reward).</summary>
    public bool Closable => Kind == AdKind.RewardedVideo || Elapsed >= Duration;
    /// <summary>Whole seconds left on the countdown (cards) or of the video.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, Duration - Elapsed) - 1e-4f);
    public float Progress => Math.Clamp(Elapsed / Duration, 0f, 1f);
}

/// <summary>One frame's pointer and keys as the ad overlays see them (they read input the game cannot while they are up).</summary>
public readonly record struct AdInput(Vector2 Mouse, bool Click, bool CloseKey);

/// <summary>
/// The advertising service of the desktop game. No ad network serves desktop games, so this one shows
/// house ads of our own as overlays above everything: interstitial and app-open cards with a countdown and
/// a close button, a rewarded video with a progress bar, and a banner strip. Each kind loads for
/// <see cref="AdKindSettings.LoadDelay"/> after <see cref="Initialize"/> and after each show, and a load
/// fills with <see cref="AdKindSettings.FillRate"/> (seeded, so runs repeat). Callbacks are queued and
/// delivered on the main thread, in a frame after the one in which the ad closed, by
/// <see cref="AdOverlaySystem"/>. One full-screen ad at a time: a show request while one is up, or for a
/// kind that is not loaded, is refused with an error line and gets no callback. While a full-screen ad is
/// up the game stands still, as a phone suspends an app behind an ad: game time (the time scale) and game
/// sound are held, and given back as they were when it closes, before its callback runs.
/// </summary>
public sealed class HouseAds : IAdvertising
{
    private enum LoadState { Idle, Loading, Ready }

    private readonly AdKindSettings[] _settings = [new() { LoadDelay = 1f }, new(), new() { LoadDelay = 1f }, new() { LoadDelay = 3f, Duration = 6f }];
    private readonly LoadState[] _state = new LoadState[4];
    private readonly float[] _timer = new float[4];
    private readonly int[] _shown = new int[4];
    private readonly List<(int Frame, Action Call, string What)> _pending = new();
    private readonly List<(int Frame, Action Call, string What)> _due = new();
    private Random _random;
    private Engine? _engine;
    private (float TimeScale, bool AudioPaused)? _held;
    private int _frame;

    public HouseAds(int seed = 12345) { _random = new Random(seed); }

    /// <summary>
    /// Runs just before an interstitial or a rewarded video is shown (not for refused requests, app-open ads
    /// or banners). The game raises its ad-state flag here.
    /// </summary>
    public Action? BeforeShow { get; set; }

    public bool Initialized { get; private set; }
    /// <summary>The full-screen ad on screen, if any.</summary>
    public AdOverlay? Current { get; private set; }
    /// <summary>True in the frame an overlay closed: the game still reads no input, so the closing click or key does not reach it.</summary>
    public bool ClosedThisFrame { get; private set; }

    public bool BannerRequested { get; private set; }
    public BannerPosition BannerPosition { get; private set; } = BannerPosition.Bottom;
    public BannerType BannerType { get; private set; } = BannerType.Banner;
    /// <summary>A banner is on screen: requested and loaded.</summary>
    public bool BannerVisible => BannerRequested && Initialized && _state[(int)AdKind.Banner] == LoadState.Ready;

    /// <summary>The settings of one kind; change them at any time (scene data does through <see cref="AdNetworkSettings"/>).</summary>
    public AdKindSettings Settings(AdKind kind) => _settings[(int)kind];
    public int ShownCount(AdKind kind) => _shown[(int)kind];
    /// <summary>Callbacks waiting for a later frame.</summary>
    public int PendingCallbacks => _pending.Count;

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Connects to an engine: its overlay system ticks this network, delivers callbacks and draws.</summary>
    public void Attach(Engine engine)
    {
        _engine = engine;
        engine.GetSystem<AdOverlaySystem>();
    }

    private void EnsureAttached()
    {
        var cur = Engine.Current;
        if (cur != null && cur != _engine && cur.Services.Ads == this) Attach(cur);
    }

    // ---- availability ---------------------------------------------------------------------

    public void Initialize()
    {
        EnsureAttached();
        if (Initialized) return;
        Initialized = true;
        for (int k = 0; k < 4; k++)
            if (_state[k] == LoadState.Idle) StartLoading((AdKind)k);
    }

    /// <summary>Makes a kind loaded now (true) or empty, loading again after its delay (false). Tests and tools.</summary>
    public void SetAvailable(AdKind kind, bool available)
    {
        EnsureAttached();
        Initialized = true;
        for (int k = 0; k < 4; k++)
            if (_state[k] == LoadState.Idle) StartLoading((AdKind)k);
        if (available) _state[(int)kind] = LoadState.Ready;
        else StartLoading(kind);
    }

    /// <summary>Loaded, and no full-screen ad in the way.</summary>
    public bool IsAvailable(AdKind kind)
    {
        EnsureAttached();
        return Initialized && _state[(int)kind] == LoadState.Ready && (kind == AdKind.Banner || Current == null);
    }

    public bool IsInterstitialAvailable() => IsAvailable(AdKind.Interstitial);
    public bool IsAppOpenAvailable() => IsAvailable(AdKind.AppOpen);
    public bool IsRewardedVideoAvailable() => IsAvailable(AdKind.RewardedVideo);

    private void StartLoading(AdKind kind)
    {
        _state[(int)kind] = LoadState.Loading;
        _timer[(int)kind] = Math.Max(0f, _settings[(int)kind].LoadDelay);
    }

    // ---- showing --------------------------------------------------------------------------

    public void ShowBanner(BannerPosition position, BannerType type)
    {
        EnsureAttached();
        if (!BannerRequested) Log.Info($"ads: banner asked for at the {position.ToString().ToLowerInvariant()}");
        BannerRequested = true;
        BannerPosition = position;
        BannerType = type;
        if (BannerVisible) _shown[(int)AdKind.Banner]++;
    }

    public void HideBanner() => BannerRequested = false;

    public void ShowInterstitial(Action closed) => Show(AdKind.Interstitial, _ => closed?.Invoke(), "interstitial closed callback");
    public void ShowAppOpen(Action closed) => Show(AdKind.AppOpen, _ => closed?.Invoke(), "app-open closed callback");
    public void ShowRewardedVideo(Action<bool> completed) => Show(AdKind.RewardedVideo, c => completed?.Invoke(c), "rewarded video callback");

    private void Show(AdKind kind, Action<bool> callback, string what)
    {
        EnsureAttached();
        if (Current != null)
        {
            Log.Error($"ads: {Describe(kind)} refused: {Describe(Current.Kind)} is on screen");
            return;
        }
        if (!Initialized || _state[(int)kind] != LoadState.Ready)
        {
            Log.Error($"ads: {Describe(kind)} refused: none is loaded{(Initialized ? "" : " (the ad network was not initialised)")}");
            return;
        }
        if (kind is AdKind.Interstitial or AdKind.RewardedVideo && BeforeShow != null)
        {
            try { BeforeShow(); }
            catch (Exception ex) { Log.Error($"ads: the before-show hook failed: {ex.GetType().Name}: {ex.Message}"); }
        }
        _shown[(int)kind]++;
        StartLoading(kind);
        Log.Info($"ads: showing {Describe(kind)}");
        Current = new AdOverlay(kind, _settings[(int)kind], completed => Queue(() => callback(completed), what));
        if (_engine != null) _engine.Input.Blocked = true;
        HoldGame();
    }

    /// <summary>Stops game time and sound for the ad, remembering how they were.</summary>
    private void HoldGame()
    {
        if (_engine == null || _held != null) return;
        _held = (_engine.Clock.TimeScale, _engine.AudioPaused);
        _engine.Clock.TimeScale = 0f;
        _engine.AudioPaused = true;
    }

    /// <summary>Gives game time and sound back as they were before the ad.</summary>
    private void ReleaseGame()
    {
        if (_held is not { } h) return;
        _held = null;
        if (_engine == null) return;
        if (_engine.Clock.TimeScale == 0f) _engine.Clock.TimeScale = h.TimeScale;
        if (_engine.AudioPaused) _engine.AudioPaused = h.AudioPaused;
    }

    /// <summary>Closes the overlay as its close button would (nothing happens while a card's countdown runs).</summary>
    public bool Close()
    {
        if (Current is not { Closable: true } o) return false;
        End(o, completed: o.Kind == AdKind.RewardedVideo && o.Elapsed >= o.Duration);
        return true;
    }

    private void End(AdOverlay o, bool completed)
    {
        Current = null;
        ClosedThisFrame = true;
        ReleaseGame();
        Log.Info($"ads: {Describe(o.Kind)} closed");
        o.Finish(completed);
    }

    private void Queue(Action call, string what)
    {
        int frame = _engine?.Clock.FrameCount ?? _frame;
        lock (_pending) _pending.Add((frame, call, what));
    }

    // ---- the frame (called by AdOverlaySystem) -----------------------------------------------

    /// <summary>Advances loading and the overlay by <paramref name="realDt"/> seconds and applies the overlay's clicks and keys.</summary>
    public void Tick(int frame, float realDt, AdInput input, SizeF screen)
    {
        _frame = frame;
        ClosedThisFrame = false;
        if (!float.IsFinite(realDt) || realDt < 0f) realDt = 0f;
        if (Initialized)
        {
            for (int k = 0; k < 4; k++)
            {
                if (_state[k] != LoadState.Loading) continue;
                _timer[k] -= realDt;
                if (_timer[k] > 0f) continue;
                var s = _settings[k];
                if (_random.NextDouble() < Math.Clamp(s.FillRate, 0f, 1f))
                {
                    _state[k] = LoadState.Ready;
                    if (k == (int)AdKind.Banner && BannerRequested) _shown[k]++;
                }
                else _timer[k] = Math.Max(0.05f, s.LoadDelay); // empty: try again
            }
        }

        if (Current is not { } o) return;
        o.Elapsed += realDt;
        if (o.Kind == AdKind.RewardedVideo)
        {
            if (o.Elapsed >= o.Duration) { End(o, completed: true); return; }
        }
        else if (o.AutoClose > 0f && o.Elapsed >= o.AutoClose) { End(o, completed: false); return; }

        if (!o.Closable) return;
        bool clicked = input.Click && AdLayout.CloseButton(o.Kind, screen).Contains(input.Mouse.X, input.Mouse.Y);
        if (clicked || input.CloseKey) End(o, completed: false);
    }

    /// <summary>Runs the callbacks queued before <paramref name="frame"/>, in order. A failing callback is logged and the rest still run.</summary>
    public void DeliverCallbacks(int frame)
    {
        lock (_pending)
        {
            if (_pending.Count == 0) return;
            _due.Clear();
            for (int i = 0; i < _pending.Count; i++)
                if (_pending[i].Frame < frame) _due.Add(_pending[i]);
            _pending.RemoveAll(p => p.Frame < frame);
        }
        foreach (var (_, call, what) in _due)
        {
            try { call(); }
            catch (Exception ex) { Log.Error($"ads: the {what} failed: {ex.GetType().Name}: {ex.Message}"); }
        }
        _due.Clear();
    }

    public static string Describe(AdKind kind) => kind switch
    {
        AdKind.Interstitial => "an interstitial",
        AdKind.AppOpen => "an app-open ad",
        AdKind.RewardedVideo => "a rewarded video",
        _ => "a banner",
    };
}

/// <summary>Where the parts of each overlay stand on a screen of a given size (laid out on 1280×720, scaled to fit).</summary>
public static class AdLayout
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    public static float Scale(SizeF screen) => MathF.Max(0.25f, MathF.Min(screen.Width / ReferenceWidth, screen.Height / ReferenceHeight));

    /// <summary>The card (interstitial, app-open) or the video area (rewarded).</summary>
    public static RectangleF Card(AdKind kind, SizeF screen)
    {
        float s = Scale(screen);
        switch (kind)
        {
            case AdKind.Interstitial:
            {
                float w = 800f * s, h = 480f * s;
                return new RectangleF((screen.Width - w) / 2f, (screen.Height - h) / 2f, w, h);
            }
            case AdKind.AppOpen:
            {
                float m = 32f * s;
                return new RectangleF(m, m, screen.Width - 2 * m, screen.Height - 2 * m);
            }
            default:
                return new RectangleF(0, 0, screen.Width, screen.Height);
        }
    }

    public static RectangleF CloseButton(AdKind kind, SizeF screen)
    {
        float s = Scale(screen), size = 56f * s, inset = 14f * s;
        var card = Card(kind, screen);
        return new RectangleF(card.Right - inset - size, card.Top + inset, size, size);
    }

    /// <summary>The progress bar of a rewarded video.</summary>
    public static RectangleF ProgressBar(SizeF screen)
    {
        float s = Scale(screen);
        return new RectangleF(40f * s, screen.Height - 44f * s, screen.Width - 80f * s, 14f * s);
    }

    public static RectangleF Banner(BannerPosition position, BannerType type, SizeF screen)
    {
        float s = Scale(screen);
        float w = type == BannerType.Banner ? 640f * s : screen.Width;
        float h = (type == BannerType.AdaptiveBanner ? 120f : 100f) * s;
        float left = 0, centreX = (screen.Width - w) / 2f, right = screen.Width - w;
        float top = 0, middle = (screen.Height - h) / 2f, bottom = screen.Height - h;
        return position switch
        {
            BannerPosition.Top => new RectangleF(centreX, top, w, h),
            BannerPosition.TopLeft => new RectangleF(left, top, w, h),
            BannerPosition.TopRight => new RectangleF(right, top, w, h),
            BannerPosition.BottomLeft => new RectangleF(left, bottom, w, h),
            BannerPosition.BottomRight => new RectangleF(right, bottom, w, h),
            BannerPosition.Center => new RectangleF(centreX, middle, w, h),
            _ => new RectangleF(centreX, bottom, w, h),
        };
    }
}
