/*
 * Defines the look pictures, draws them and measures the result. LookShots.All yields LookShot
 * records; Draw takes one, puts its settings in a fresh store, loads its scene in a new engine,
 * runs it in fixed steps, stages it and returns the captured LookFrame. A shot's Check turns such
 * a frame into a short note through Where, Brightness or ArrowOnScreen, but Draw does not call it:
 * that is left to the caller. The engine is new for each shot, while one window is kept open
 * between them by a host and engine held in static fields.
 */
using System.Globalization;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.Rendering;

namespace Funhouse.Tools.Look;

/// <summary>The pixels of one drawn frame, with the few measures the look pictures and tests need.</summary>
public sealed class LookFrame(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>
    /// Four bytes a pixel, red, green and blue first, in rows of Width pixels without padding. The
    /// measures ignore the fourth byte. The array is held by reference, so later changes to it
    /// would show here.
    /// </summary>
    public byte[] Rgba { get; } = rgba;

    /// <summary>
    /// Coordinates outside the frame read the nearest edge pixel: At(-5, 0) is At(0, 0). The frame
    /// needs at least one pixel, as Math.Clamp throws when its upper bound is below its lower one.
    /// </summary>
    public (int R, int G, int B) At(int x, int y)
    {
        // In a frame 1280 wide, (2, 1) gives (1 * 1280 + 2) * 4 = 5128.
        int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>The share of pixels that differ by more than <paramref name="threshold"/> (0..255 per channel) from another frame of the same size.</summary>
    public double DifferenceFrom(LookFrame other, int threshold = 24)
    {
        long n = 0, diff = 0;
        // Pixels are paired by their place in the buffer and the walk ends with the shorter one,
        // so equal widths are needed for a pair to be the same point.
        for (int i = 0; i + 3 < Rgba.Length && i + 3 < other.Rgba.Length; i += 4)
        {
            n++;
            // The largest of the three channel differences decides. (10, 20, 30) against (10, 50,
            // 35) gives 30, which counts as changed at the default threshold of 24.
            int d = Math.Max(Math.Abs(Rgba[i] - other.Rgba[i]), Math.Max(Math.Abs(Rgba[i + 1] - other.Rgba[i + 1]), Math.Abs(Rgba[i + 2] - other.Rgba[i + 2])));
            if (d > threshold) diff++;
        }
        return n == 0 ? 0 : diff / (double)n;
    }

    /// <summary>Pixels of the rectangle (fractions of the frame) for which <paramref name="test"/> holds.</summary>
    public List<(int X, int Y)> Where(float x0, float y0, float x1, float y1, Func<(int R, int G, int B), bool> test)
    {
        var hits = new List<(int, int)>();
        // Bounds are cut to whole pixels and the far edge is left out, so rectangles side by side
        // share no pixel. At a width of 1280, 0.25 to 0.75 covers columns 320 to 959.
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
                if (test(At(x, y))) hits.Add((x, y));
        return hits;
    }

    /// <summary>
    /// Mean of the plain average of red, green and blue, on a scale of 0 to 255, without weighting
    /// for the eye: (30, 60, 90) counts as 60. A rectangle with no pixels gives 0.
    /// </summary>
    public double Brightness(float x0, float y0, float x1, float y1)
    {
        double sum = 0; long n = 0;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++) { var c = At(x, y); sum += (c.R + c.G + c.B) / 3.0; n++; }
        return n == 0 ? 0 : sum / n;
    }
}

/// <summary>One look picture: which scene, which settings, what to stage, and what to measure in it.</summary>
public sealed record LookShot(string Group, string File, string Caption, string Scene, IReadOnlyDictionary<string, object> Settings,
    float Seconds, Action<Engine, Action<float>>? Stage = null, Func<LookFrame, string>? Check = null);

/// <summary>The pictures of docs/look.md, and how to draw one in the window.</summary>
public static class LookShots
{
    public const int Width = 1280, Height = 720;

    /// <summary>
    /// The level is an index from 0, one less than the number in the captions. Both guns are marked
    /// as bought because LookStage.Hold pages through them with the change-weapon button.
    /// </summary>
    private static Dictionary<string, object> Story(int level) => new()
    {
        [Keys.Mode] = Values.Story, [Keys.Level] = level, [Keys.LevelCompleted] = level,
        [Keys.GunBought1] = 1, [Keys.GunBought2] = 1,
    };

    /// <summary>
    /// Halloween keeps its level under its own pair of keys. Any mode other than Story lands in
    /// that branch.
    /// </summary>
    private static Dictionary<string, object> Level(string mode, int level) => mode == Values.Story ? Story(level) : new()
    {
        [Keys.Mode] = Values.Halloween, [Keys.LevelH] = level, [Keys.LevelCompletedHalloween] = level,
        [Keys.GunBought1] = 1, [Keys.GunBought2] = 1,
    };

    /// <summary>The arrow's bright yellow.</summary>
    public static bool ArrowYellow((int R, int G, int B) c) => c.R > 170 && c.G > 110 && c.B < 110 && c.R - c.B > 100 && c.G > c.B + 60;

    /// <summary>The centre of the arrow's pixels in the view (0..1), or null when none are seen.</summary>
    public static (float X, float Y, int Count)? ArrowOnScreen(LookFrame f)
    {
        // The interface's corners are left out: only the view's middle is searched.
        var px = f.Where(0.25f, 0.2f, 0.75f, 1f, ArrowYellow);
        // A few stray yellow pixels are not taken for the arrow. The limit is a count, not a
        // share, so it grows stricter as the frame gets smaller.
        if (px.Count < 30) return null;
        return ((float)px.Average(p => p.X) / f.Width, (float)px.Average(p => p.Y) / f.Height, px.Count);
    }

    /// <summary>Three moments of a cutscene: in its first shot, one second into its third (the clown's close shot), and in its last.</summary>
    public static float[] CutsceneMoments(string scene)
    {
        var text = Funhouse.Tools.Levels.CutsceneScenes.StoryOf(scene);
        var t = Funhouse.Tools.Levels.CutsceneScenes.ShotTimes(text);
        // Shot times of 0, 4, 9 and 15 give 2, 10 and 17.5 s. Math.Min falls back to the last shot
        // when there are fewer than three: a single shot at 0 gives 0.6, 1 and 2.5 s. At least one
        // time is needed.
        return [MathF.Max(0.6f, (float)(t[0] + t[Math.Min(1, t.Count - 1)]) / 2f), (float)t[Math.Min(2, t.Count - 1)] + 1.0f, (float)t[^1] + 2.5f];
    }

    /// <summary>Leaves only the weapon camera's layer to draw: the world camera sees nothing and the interface is hidden.</summary>
    public static void WeaponOnly(Engine e)
    {
        // Fits Draw's beforeCapture. The camera belongs to the engine of that one draw, so the
        // mask need not be put back.
        if (e.Find(LookStage.ViewCamPath)?.GetComponent<Camera>() is { } cam) cam.CullingMask = LayerMask.Nothing;
        HideInterface(e);
    }

    /// <summary>Hides the level's interface canvases.</summary>
    public static void HideInterface(Engine e)
    {
        foreach (var path in new[] { "/GameCanvas", "/Panels" }) e.Find(path)?.SetActive(false);
    }

    /// <summary>The shot of this name.</summary>
    public static LookShot Named(string file) => All.First(s => s.File == file);

    /// <summary>
    /// A channel sum above 240 is a mean above 80, the figure the note quotes.
    /// </summary>
    private static string FigureNote(LookFrame f)
        => string.Create(CultureInfo.InvariantCulture, $"{f.Where(0.3f, 0.2f, 0.7f, 0.8f, c => c.R + c.G + c.B > 240).Count} px of the middle of the view brighter than 80/255");

    /// <summary>
    /// The invariant culture keeps the decimal point a point on every machine, so the notes read
    /// the same everywhere.
    /// </summary>
    private static string ArrowNote(LookFrame f)
        => ArrowOnScreen(f) is { } a ? string.Create(CultureInfo.InvariantCulture, $"arrow pixels centred at {a.X:0.00}, {a.Y:0.00} of the view ({a.Count} px)") : "no arrow seen";

    /// <summary>
    /// An iterator: shots are made as they are asked for, and each enumeration starts again,
    /// reading the cutscene times anew. File must be unique, since Named returns the first match.
    /// </summary>
    public static IEnumerable<LookShot> All
    {
        get
        {
            foreach (var w in LookStage.Weapons)
                yield return new LookShot("Weapons in hand", "weapon-" + w, WeaponCaption(w), Scenes.MainScene, Story(4), 0.5f,
                    (e, run) => LookStage.Hold(e, run, w), WeaponNote);
            yield return new LookShot("Weapons in hand", "weapon-punch", "A punch, 0.15 s after the fire button: the right fist drives toward the crosshair",
                Scenes.MainScene, Story(4), 0.5f, (e, run) =>
                {
                    // Hold runs the scene until the arms have settled, so the punch starts from
                    // the resting pose; the short run after the button then stops partway through
                    // it.
                    LookStage.Hold(e, run, "fists");
                    e.Find(LookStage.ArmsPath)!.GetComponent<Funhouse.Player.ShootingScript>()!.shootButtonFunc();
                    run(0.15f);
                }, WeaponNote);
            // The distance is a wish: where no direction has room, StandBefore moves the figure to
            // 1 m short of the longest free way, so 8 m free puts it at 7 m.
            yield return new LookShot("Figures in the dark", "figure-clown-10m", "A clown 10 m away in a dark room: glowing eyes and nose, a rim of light on its outline",
                Scenes.MainScene, Story(8), 0.5f, (e, run) => { LookStage.StandBefore(e, Tags.Clown, 10f); run(0.6f); }, FigureNote);
            // The last argument, 1.2, lifts the pumpkin above the height of the player's feet.
            yield return new LookShot("Figures in the dark", "figure-pumpkin-10m", "A flying pumpkin 10 m away: its carved face burns, its shell catches a rim of orange",
                Scenes.MainSceneHalloween, Level(Values.Halloween, 2), 0.5f, (e, run) => { LookStage.StandBefore(e, Tags.Pumpkin, 10f, 1.2f); run(0.6f); }, FigureNote);
            yield return new LookShot("Figures in the dark", "figure-clown-windup", "A clown 2.5 m away winding up its mallet, 0.3 s before the blow lands",
                Scenes.MainScene, Story(8), 0.5f, (e, run) =>
                {
                    var clown = LookStage.StandBefore(e, Tags.Clown, 2.5f);
                    run(0.3f);
                    // StandBefore has switched off the clown's own scripts, so the attack must be
                    // set on the Animator by hand.
                    clown?.GetComponent<Animator>()?.SetBool("Attack", true);
                    run(0.3f);
                }, FigureNote);
            yield return new LookShot("Figures in the dark", "figure-pumpkin-windup", "A pumpkin 4 m away rearing back before it throws",
                Scenes.MainSceneHalloween, Level(Values.Halloween, 2), 0.5f, (e, run) =>
                {
                    var p = LookStage.StandBefore(e, Tags.Pumpkin, 4f, 1.2f);
                    run(0.3f);
                    p?.GetComponent<Animator>()?.SetTrigger("Throw");
                    // Run rounds up to whole frames: 0.14 s is 8.4 frames, so 9 are drawn.
                    run(0.14f);
                }, FigureNote);
            yield return new LookShot("Icons", "icons-inventory", "The inventory with the key, the cage key and a gun, the ammunition and pistol icons on the HUD",
                Scenes.MainScene, Story(4), 4.5f, (e, run) =>
                {
                    // The slots are shown by path, without picking anything up. The panel and its
                    // slots are each switched on, since an object shows only when its parents are
                    // active too.
                    foreach (var path in new[] { "/GameCanvas/InventoryPanel", "/GameCanvas/InventoryPanel/Box/Slots/KeySlot", "/GameCanvas/InventoryPanel/Box/Slots/CageKeySlot",
                                                 "/GameCanvas/InventoryPanel/Box/Slots/GunSlot", "/GameCanvas/AmmoIcon", "/GameCanvas/FireGunImage" })
                        e.Find(path)?.SetActive(true);
                    run(0.1f);
                });
            string[] names = ["pistol", "assault rifle", "shotgun"];
            for (int g = 0; g < 3; g++)
            {
                // A for variable is shared by every lambda made in the loop, and the stage runs
                // later. Without this copy, shots drawn after the whole list was read would all
                // see g as 3.
                int gun = g;
                yield return new LookShot("Gun selection", $"gunselect-{gun}", $"The gun-selection panel on the {names[gun]}: the gun turns on a lit stand under its name and what it does",
                    Scenes.MainMenu, new Dictionary<string, object> { [Keys.Mode] = Values.Halloween }, 0.5f, (e, run) => LookStage.OpenGunSelection(e, run, gun));
            }
            // The moment serves as the shot's Seconds, so Draw simply runs the cutscene up to it
            // and needs no stage.
            foreach (var (scene, mode) in new[] { (Scenes.CutScene, Values.Story), (Scenes.CutSceneHalloween, Values.Halloween) })
                foreach (var (moment, i) in CutsceneMoments(scene).Select((m, i) => (m, i)))
                    yield return new LookShot("Cutscenes", $"{scene.ToLowerInvariant()}-{i + 1}",
                        string.Create(CultureInfo.InvariantCulture, $"{scene} at {moment:0.0} s"),
                        scene, new Dictionary<string, object> { [Keys.Mode] = mode }, moment);
            // File names and captions use level + 1, so index 8 appears as level 9.
            foreach (var (mode, level) in new[] { (Values.Story, 1), (Values.Story, 8), (Values.Halloween, 2) })
                yield return new LookShot("The guide arrow", $"arrow-{mode.ToLowerInvariant()}-{level + 1}",
                    $"The guide arrow in {mode} level {level + 1}, low in the middle, pointing along the floor to the task",
                    mode == Values.Story ? Scenes.MainScene : Scenes.MainSceneHalloween, Level(mode, level), 2.5f, null, ArrowNote);
        }
    }

    /// <summary>
    /// Any name not listed gets the fists' text, so a weapon added to LookStage.Weapons needs a
    /// line here as well.
    /// </summary>
    private static string WeaponCaption(string w) => w switch
    {
        "pistol" => "The pistol, aimed: the barrel's line runs through the crosshair",
        "fire_pistol" => "The fire pistol: a red slide with glowing vents and a flame licking from the muzzle",
        "rifle" => "The assault rifle, shouldered, the left arm forward along the handguard",
        "shotgun" => "The shotgun, shouldered, the left arm forward to the pump",
        _ => "The fists, raised in the lower corners, ready to punch",
    };

    private static string WeaponNote(LookFrame f)
        => string.Create(CultureInfo.InvariantCulture, $"mean brightness of the lower right quarter {f.Brightness(0.5f, 0.5f, 1f, 1f):0}");

    /// <summary>
    /// Set by KeepWindow and left alive when Draw returns; the host depends on this engine, so the
    /// two are replaced together.
    /// </summary>
    private static Engine? _keeperEngine;
    private static WindowHost? _keeper;

    /// <summary>
    /// Opens one window for every picture of the run, owned by a host of its own, so that each picture's host
    /// takes it over instead of opening and closing a window per picture. `WindowHost.CloseWindow` ends it.
    /// </summary>
    private static void KeepWindow(int width, int height)
    {
        // Any open window will do, whoever opened it; the size given here matters only when a new
        // one is made.
        if (WindowHost.IsOpen) return;
        // Getting here with an old keeper means its window has since been closed. The host goes
        // before the engine it was built on.
        _keeper?.Dispose();
        _keeperEngine?.Dispose();
        _keeperEngine = new Engine();
        _keeper = new WindowHost(_keeperEngine, "Funhouse look");
        _keeper.Open(width, height, vsync: false);
    }

    /// <summary>Draws a shot in the open window (opening it when needed) and returns the last frame; saves it as PNG when <paramref name="png"/> is given.</summary>
    public static LookFrame Draw(LookShot shot, string? png = null, Action<Engine>? beforeCapture = null, int width = Width, int height = Height)
    {
        // Settings live in memory for this one shot, so nothing carries over to the next or
        // reaches the player's saved data.
        var store = new MemorySettingsStore();
        foreach (var (k, v) in shot.Settings)
        {
            // The runtime type picks the setter. Anything but int and float is stored as text, a
            // double included, so write fractions as 1.5f.
            if (v is int i) store.SetInt(k, i);
            else if (v is float fl) store.SetFloat(k, fl);
            else store.SetString(k, v.ToString()!);
        }
        // Must come before this shot's host opens, so that the window belongs to the keeper and
        // outlives the host disposed at the end of this method.
        KeepWindow(width, height);
        using var engine = GameSetup.CreateEngine(new Services { Settings = store, Ads = new HouseAds() });
        using var host = new WindowHost(engine, "Funhouse look");
        host.Open(width, height, vsync: false); // takes over the kept window
        var rs = engine.GetSystem<RenderSystem>();
        // Pins the render scale, so pixel counts can be compared between runs.
        rs.AutoScale = false; rs.RenderScale = 1f;
        engine.LoadNow(shot.Scene);
        const float step = 1f / 60f;
        void Run(float seconds)
        {
            // Rounds up and draws at least one frame, so Run(0) still steps once. The 1e-4 absorbs
            // float error: 0.1 s stays 6 frames instead of becoming 7.
            int frames = Math.Max(1, (int)MathF.Ceiling(seconds / step - 1e-4f));
            for (int i = 0; i < frames; i++) host.Step(step, readInput: false);
        }
        Run(shot.Seconds);
        // The stage gets Run itself, so it can let time pass between its actions.
        shot.Stage?.Invoke(engine, Run);
        beforeCapture?.Invoke(engine);
        LookFrame? frame = null;
        // One more frame is stepped after beforeCapture, so that its changes can take effect, and
        // the pixels are read by the callback within that step.
        host.Step(step, readInput: false, () =>
        {
            var (w, h, px) = Screenshots.Capture();
            frame = new LookFrame(w, h, px);
            if (png != null) Screenshots.SavePng(png);
        });
        // Relies on Step having run the callback before it returns.
        return frame!;
    }
}
