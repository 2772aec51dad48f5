using System.Drawing;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Funhouse.Platform;

/// <summary>
/// Runs the house-ad network inside the frame: before components run it advances loading and the overlay
/// and reads the overlay's clicks and keys (Escape or Enter closes a closable card); it blocks the game's
/// input while a full-screen ad is up (the network holds game time and sound meanwhile); after the components' frame calls it delivers the callbacks queued
/// in earlier frames; and it draws banners and overlays above everything else when a window is open.
/// </summary>
public sealed class AdOverlaySystem : EngineSystem
{
    private static bool _noNativeLibrary;
    private bool _blocking;

    /// <summary>Above the world and the interface.</summary>
    public override int Order => 1000;

    /// <summary>The screen the overlays are laid out on when no window is open (tests, headless runs).</summary>
    public SizeF HeadlessScreen { get; set; } = new(AdLayout.ReferenceWidth, AdLayout.ReferenceHeight);

    /// <summary>Lines drawn at the top left (the ad test scene's help and status).</summary>
    public IReadOnlyList<string> StatusLines { get; set; } = [];

    public HouseAds? Ads => Engine.Services.Ads as HouseAds;

    private static bool WindowOpen
    {
        get
        {
            if (_noNativeLibrary) return false;
            try { return Raylib.IsWindowReady(); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                _noNativeLibrary = true; // a machine without the window library runs headless only
                return false;
            }
        }
    }

    public SizeF Screen => WindowOpen ? new SizeF(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : HeadlessScreen;

    protected internal override void BeforeFrame()
    {
        var ads = Ads;
        var input = Engine.Input;
        if (ads == null)
        {
            if (_blocking) { input.Blocked = false; _blocking = false; }
            return;
        }
        // The overlay reads what the game beneath may not.
        bool was = input.Blocked;
        input.Blocked = false;
        var adInput = new AdInput(input.MousePosition, input.GetMouseButtonDown(MouseButton.Left),
            input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.Enter));
        input.Blocked = was;

        ads.Tick(Engine.Clock.FrameCount, Engine.Clock.UnscaledDeltaTime, adInput, Screen);

        bool block = ads.Current != null || ads.ClosedThisFrame;
        if (block) { input.Blocked = true; _blocking = true; }
        else if (_blocking) { input.Blocked = false; _blocking = false; }
        ReleaseCursorWhileUp(ads.Current != null);
    }

    private bool _releasedCursor;

    /// <summary>A pointer captured for looking is freed while a card is up, so its close button can be clicked, and captured again after.</summary>
    private void ReleaseCursorWhileUp(bool up)
    {
        if (!WindowOpen) return;
        if (up && !_releasedCursor && Raylib.IsCursorHidden()) { Raylib.EnableCursor(); _releasedCursor = true; }
        else if (!up && _releasedCursor) { Raylib.DisableCursor(); _releasedCursor = false; }
    }

    protected internal override void Update(float dt)
    {
        Ads?.DeliverCallbacks(Engine.Clock.FrameCount);
    }

    /// <summary>
    /// Frames a second the banner's animation moves at (its stripes and its clown): a banner that moved every
    /// frame would keep an idle menu drawing sixty frames a second.
    /// </summary>
    public const float BannerFrameRate = 15f;

    /// <summary>The banner's animation time: the engine's real time on the ticks of <see cref="BannerFrameRate"/>.</summary>
    private float BannerTime => OnTicks(Engine.Clock.RealTime, BannerFrameRate);

    /// <summary>Frames a second a card's or a video's animation moves at (the window shows no more while one is up and nothing else moves).</summary>
    public const float CardFrameRate = 30f;

    private static float OnTicks(double seconds, float rate) => (float)(Rendering.RenderSystem.Tick(seconds, rate) / (double)rate);

    /// <summary>A card's animation time (its stripes, its clown): the engine's real time on the ticks of <see cref="CardFrameRate"/>.</summary>
    private float CardTime => OnTicks(Engine.Clock.RealTime, CardFrameRate);

    protected internal override bool SignFrame(ref HashCode sign)
    {
        if (!WindowOpen) return false;
        var lines = StatusLines;
        sign.Add(lines.Count);
        for (int i = 0; i < lines.Count; i++) sign.Add(lines[i]);
        var ads = Ads;
        if (ads == null) return false;
        sign.Add(ads.BannerVisible);
        if (ads.BannerVisible) { sign.Add(ads.BannerPosition); sign.Add(ads.BannerType); sign.Add(BannerTime); }
        if (ads.Current is { } o)
        {
            sign.Add(o.Kind); sign.Add(o.Closable); sign.Add(o.SecondsLeft);
            sign.Add(o.Kind == AdKind.RewardedVideo ? OnTicks(o.Elapsed, CardFrameRate) : CardTime);
        }
        return false;
    }

    protected internal override void Draw()
    {
        if (!WindowOpen) return;
        var ads = Ads;
        var screen = Screen;
        DrawStatus(screen);
        if (ads != null)
        {
            if (ads.BannerVisible) DrawBanner(AdLayout.Banner(ads.BannerPosition, ads.BannerType, screen), screen, BannerTime);
            if (ads.Current is { } o)
            {
                if (o.Kind == AdKind.RewardedVideo) DrawVideo(o, screen, OnTicks(o.Elapsed, CardFrameRate));
                else DrawCard(o, screen, CardTime);
            }
        }
    }

    // ---- drawing (raw raylib, screen space) ----------------------------------------------------

    private static readonly RColor Red = new(196, 30, 44, 255), Cream = new(246, 232, 206, 255), Night = new(18, 10, 26, 255),
        Gold = new(240, 180, 40, 255), Purple = new(70, 24, 92, 255), Green = new(60, 170, 90, 255);

    private static RRect R(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);

    private static void Stripes(RectangleF r, float width, float phase, RColor a, RColor b)
    {
        int n = (int)MathF.Ceiling(r.Width / width) + 2;
        float start = r.X - (phase % (2 * width));
        for (int i = 0; i < n; i++)
        {
            float x0 = start + i * width;
            float x1 = MathF.Min(x0 + width, r.Right);
            x0 = MathF.Max(x0, r.X);
            if (x1 <= x0) continue;
            Raylib.DrawRectangleRec(new RRect(x0, r.Y, x1 - x0, r.Height), i % 2 == 0 ? a : b);
        }
    }

    private static void TextCentred(string text, float cx, float y, int size, RColor c)
    {
        int w = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (int)(cx - w / 2f), (int)y, size, c);
    }

    private static void Clown(Vector2 centre, float radius, float wobble)
    {
        // hair tufts behind the face
        Raylib.DrawCircleV(centre + new Vector2(-radius * 0.95f, -radius * (0.45f + wobble * 0.05f)), radius * 0.38f, Gold);
        Raylib.DrawCircleV(centre + new Vector2(radius * 0.95f, -radius * (0.45f - wobble * 0.05f)), radius * 0.38f, Gold);
        Raylib.DrawCircleV(centre, radius, Cream);
        var eye = radius * 0.16f;
        Raylib.DrawCircleV(centre + new Vector2(-radius * 0.36f, -radius * 0.22f), eye, Night);
        Raylib.DrawCircleV(centre + new Vector2(radius * 0.36f, -radius * 0.22f), eye, Night);
        Raylib.DrawCircleV(centre + new Vector2(0, radius * 0.08f), radius * 0.2f, Red);
        Raylib.DrawCircleSector(centre + new Vector2(0, radius * 0.32f), radius * 0.46f, 20f, 160f, 16, Red);
        Raylib.DrawCircleSector(centre + new Vector2(0, radius * 0.3f), radius * 0.36f, 20f, 160f, 16, Cream);
    }

    private static void CloseButton(RectangleF r, bool enabled, int secondsLeft, float scale)
    {
        Raylib.DrawRectangleRounded(R(r), 0.3f, 8, enabled ? new RColor(30, 30, 30, 230) : new RColor(30, 30, 30, 140));
        if (enabled)
        {
            float m = r.Width * 0.3f;
            float t = MathF.Max(2f, 4f * scale);
            Raylib.DrawLineEx(new(r.X + m, r.Y + m), new(r.Right - m, r.Bottom - m), t, Cream);
            Raylib.DrawLineEx(new(r.Right - m, r.Y + m), new(r.X + m, r.Bottom - m), t, Cream);
        }
        else
        {
            int size = (int)(r.Height * 0.55f);
            TextCentred(secondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture), r.X + r.Width / 2f, r.Y + (r.Height - size) / 2f, size, Cream);
        }
    }

    private static void AdTag(float x, float y, float s)
    {
        int size = (int)(18 * s);
        int w = Raylib.MeasureText("AD", size);
        Raylib.DrawRectangle((int)x, (int)y, w + (int)(12 * s), size + (int)(6 * s), Gold);
        Raylib.DrawText("AD", (int)(x + 6 * s), (int)(y + 3 * s), size, Night);
    }

    private static void DrawCard(AdOverlay o, SizeF screen, float t)
    {
        float s = AdLayout.Scale(screen);
        Raylib.DrawRectangle(0, 0, (int)screen.Width, (int)screen.Height, new RColor(0, 0, 0, 190));
        var card = AdLayout.Card(o.Kind, screen);
        // striped tent border and a dark stage
        Stripes(card, 40f * s, t * 30f * s, Red, Cream);
        var inner = RectangleF.Inflate(card, -16f * s, -16f * s);
        Raylib.DrawRectangleRec(R(inner), Night);
        Stripes(new RectangleF(inner.X, inner.Y, inner.Width, 10f * s), 20f * s, 0, Purple, Gold);
        AdTag(inner.X + 12 * s, inner.Y + 20 * s, s);

        float cx = inner.X + inner.Width / 2f;
        bool appOpen = o.Kind == AdKind.AppOpen;
        TextCentred(appOpen ? "WELCOME TO" : "NOW SHOWING", cx, inner.Y + inner.Height * 0.1f, (int)(26 * s), Gold);
        TextCentred("FUNHOUSE", cx, inner.Y + inner.Height * 0.18f, (int)((appOpen ? 110 : 84) * s), Red);
        Clown(new Vector2(cx, inner.Y + inner.Height * 0.56f), (appOpen ? 110f : 80f) * s, MathF.Sin(t * 4f));
        TextCentred(appOpen ? "The tents are open all night." : "Halloween Night: the pumpkins are flying.", cx,
            inner.Bottom - 90f * s, (int)(28 * s), Cream);
        var hint = o.Closable ? "Press Esc or click X to continue" : $"You can close this in {o.SecondsLeft}";
        TextCentred(hint, cx, inner.Bottom - 46f * s, (int)(20 * s), new RColor(200, 190, 170, 255));
        CloseButton(AdLayout.CloseButton(o.Kind, screen), o.Closable, o.SecondsLeft, s);
    }

    private static void DrawVideo(AdOverlay o, SizeF screen, float t)
    {
        float s = AdLayout.Scale(screen);
        var area = AdLayout.Card(o.Kind, screen);
        // The "video": a night sky with a searchlight sweep and a clown bouncing across.
        Raylib.DrawRectangleGradientV((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height, Purple, Night);
        float sweep = area.X + area.Width * (0.5f + 0.45f * MathF.Sin(t * 1.3f));
        Raylib.DrawTriangle(new(sweep - 160 * s, area.Y), new(area.X + area.Width / 2f, area.Bottom), new(sweep + 160 * s, area.Y), new RColor(255, 240, 200, 40));
        Stripes(new RectangleF(area.X, area.Bottom - 150 * s, area.Width, 90 * s), 60 * s, t * 80 * s, Red, Cream);
        float x = area.X + ((t * 260f * s) % (area.Width + 200 * s)) - 100 * s;
        float y = area.Bottom - 230 * s - MathF.Abs(MathF.Sin(t * 4f)) * 120 * s;
        Clown(new Vector2(x, y), 70 * s, MathF.Sin(t * 6f));
        AdTag(24 * s, 20 * s, s);
        TextCentred("FUNHOUSE", area.X + area.Width / 2f, area.Y + 40 * s, (int)(72 * s), Gold);
        var left = o.SecondsLeft;
        TextCentred(left > 0 ? $"Reward in {left} s" : "Reward earned", area.X + area.Width / 2f, area.Y + 124 * s, (int)(28 * s), Cream);
        TextCentred("Closing early forfeits the reward", area.X + area.Width / 2f, area.Y + 160 * s, (int)(18 * s), new RColor(200, 190, 170, 255));

        var bar = AdLayout.ProgressBar(screen);
        Raylib.DrawRectangleRec(R(bar), new RColor(0, 0, 0, 160));
        Raylib.DrawRectangleRec(new RRect(bar.X, bar.Y, bar.Width * Math.Clamp(t / o.Duration, 0f, 1f), bar.Height), Gold);
        Raylib.DrawRectangleLinesEx(R(bar), MathF.Max(1f, 2f * s), Cream);
        CloseButton(AdLayout.CloseButton(o.Kind, screen), true, 0, s);
    }

    private static void DrawBanner(RectangleF r, SizeF screen, float t)
    {
        float s = AdLayout.Scale(screen);
        Stripes(r, 24f * s, t * 20f * s, Red, Cream);
        var inner = RectangleF.Inflate(r, -6f * s, -6f * s);
        Raylib.DrawRectangleRec(R(inner), Night);
        AdTag(inner.X + 6 * s, inner.Y + 6 * s, s * 0.8f);
        Clown(new Vector2(inner.X + 70 * s, inner.Y + inner.Height / 2f), inner.Height * 0.3f, MathF.Sin(t * 4f));
        int size = (int)(MathF.Min(34f * s, inner.Height * 0.4f));
        Raylib.DrawText("FUNHOUSE  - tonight only", (int)(inner.X + 130 * s), (int)(inner.Y + (inner.Height - size) / 2f), size, Gold);
    }

    private void DrawStatus(SizeF screen)
    {
        if (StatusLines.Count == 0) return;
        float s = AdLayout.Scale(screen);
        int size = (int)MathF.Max(12f, 22f * s);
        float y = 12f * s;
        foreach (var line in StatusLines)
        {
            Raylib.DrawText(line, (int)(14f * s) + 1, (int)y + 1, size, RColor.Black);
            Raylib.DrawText(line, (int)(14f * s), (int)y, size, RColor.RayWhite);
            y += size * 1.3f;
        }
    }
}
