using System.Globalization;
using Funhouse.Platform;

namespace Funhouse.Tools;

[Command("capture", "capture SCENE OUT.png [--seconds S] [--size WxH] [--set KEY=VALUE ...] [--press PATH@SECONDS ...] [--key KEY@SECONDS ...] [--data DIR] [--realtime]: run a scene in a window for S seconds and save a screenshot")]
public sealed class CaptureCommand : ToolCommand
{
    public override int Run(string[] args)
    {
        var (pos, opts) = ParseOptions(args, ["seconds", "size", "set", "press", "key", "data"], "realtime");
        bool realtime = opts.ContainsKey("realtime");
        if (pos.Count != 2) throw new UsageException("usage: capture SCENE OUT.png [--seconds S] [--size WxH] [--set KEY=VALUE ...] [--press PATH@SECONDS ...] [--key KEY@SECONDS ...] [--data DIR] [--realtime]");
        string scene = pos[0], output = pos[1];
        float seconds = Seconds(opts, 1f, zeroAllowed: true);
        var presses = (opts.GetValueOrDefault("press") ?? new()).Select(ScheduledPress.Parse).OrderBy(p => p.Seconds).ToList();
        var keys = (opts.GetValueOrDefault("key") ?? new()).Select(ParseKey).OrderBy(k => k.Seconds).ToList();
        int width = 1280, height = 720;
        if (opts.TryGetValue("size", out var sz))
        {
            var parts = sz[^1].Split('x', 'X');
            if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width < 16 || height < 16 || width > 8192 || height > 8192)
                throw new UsageException($"--size wants WIDTHxHEIGHT, not '{sz[^1]}'");
        }
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("capture: no display (set DISPLAY, or run under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return 1;
        }
        // Like `run`, settings go into a scratch store (or the --data folder); the player's own are never touched.
        using var data = RunData.Open(opts.GetValueOrDefault("data")?[^1], name => Console.WriteLine($"analytics: {name}"));
        ApplySettings(data.Store, opts);
        var ads = new HouseAds();
        using var engine = Funhouse.GameSetup.CreateEngine(new Services { Settings = data.Store, Analytics = data.Analytics, Ads = ads });
        if (!engine.Scenes.Contains(scene))
        {
            Console.Error.WriteLine($"capture: no scene named '{scene}'");
            return 1;
        }
        using var host = new WindowHost(engine, $"Funhouse capture: {scene}");
        host.Open(width, height, vsync: false);
        // Captures are for looking at: full resolution, whatever the machine's speed.
        var rs = engine.GetSystem<Funhouse.Platform.Rendering.RenderSystem>();
        rs.AutoScale = false; rs.RenderScale = 1f;
        engine.LoadNow(scene);
        // The logo scene starts the advertising; a capture that starts past it sees the advertising (the
        // menu's banner) as a player who came through it does.
        if (engine.Scenes.BuildOrder.Count > 0 && engine.Scenes.BuildOrder[0] != scene) ads.Initialize();
        // Fixed steps of game time, so a capture shows the same moment however fast the machine draws.
        const float step = 1f / 60f;
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / step - 1e-4f));
        bool saved = false;
        var tapped = new List<KeyCode>();
        // --realtime: the steps are held to real time (sixty a second), so the sound plays as long as the scene runs.
        var pacer = realtime ? new FramePacer() : null;
        for (int i = 0; i < frames; i++)
        {
            // Presses count real seconds from the start of the run (fixed steps here), whatever the time scale.
            presses = ScheduledPress.Due(engine, presses, i * step, Console.WriteLine);
            // A key tapped: down for one frame, up the next (as a player's quick tap).
            foreach (var k in tapped) engine.Input.SetKey(k, false);
            tapped.Clear();
            while (keys.Count > 0 && keys[0].Seconds <= i * step + 1e-4f)
            {
                Console.WriteLine($"--key {keys[0].Key}@{keys[0].Seconds.ToString(CultureInfo.InvariantCulture)}: pressed");
                engine.Input.SetKey(keys[0].Key, true);
                tapped.Add(keys[0].Key);
                keys.RemoveAt(0);
            }
            bool last = i == frames - 1;
            bool go = host.Step(step, readInput: false, last ? () => saved = Screenshots.SavePng(output) : null);
            if (!go && !last) { Console.Error.WriteLine("capture: the game quit early"); host.Step(step, false, () => saved = Screenshots.SavePng(output)); break; }
            pacer?.Wait((int)MathF.Round(1f / step));
        }
        foreach (var p in presses) Console.WriteLine($"--press {p.Text}: the capture ended first; nothing clicked");
        foreach (var k in keys) Console.WriteLine($"--key {k.Key}@{k.Seconds.ToString(CultureInfo.InvariantCulture)}: the capture ended first; not pressed");
        if (!saved) return 1;
        Console.WriteLine($"saved {Path.GetFullPath(output)} ({width}×{height}, {frames} frames)");
        return 0;
    }

    /// <summary>KEY@SECONDS: a key of the game's own names (Escape, Enter, W, Space, ...) and when it is tapped.</summary>
    private static (KeyCode Key, float Seconds) ParseKey(string text)
    {
        int at = text.LastIndexOf('@');
        if (at <= 0 || !Enum.TryParse<KeyCode>(text[..at], out var key) || key == KeyCode.None || !Enum.IsDefined(key) || int.TryParse(text[..at], out _)
            || !float.TryParse(text[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || !float.IsFinite(t))
            throw new UsageException($"--key takes KEY@SECONDS with a key such as Escape, Enter or W and seconds 0 or more, not '{text}'");
        return (key, t);
    }
}
