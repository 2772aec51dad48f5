/*
 * Builds docs/levels.md with a map, and if wanted a screenshot, for each level file. Run loads the
 * story and Halloween levels into one list, then works through it in parallel: a child process
 * plays the level, the map is drawn here, and a second child takes the screenshot. The bot's
 * results go into an array by level index, so the document keeps the list's order however the runs
 * finish. Only when the parallel part is over does one thread write the summary table and the
 * sections.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Funhouse.Platform;
using Funhouse.Platform.Data;
using Funhouse.Tools.Levels;

namespace Funhouse.Tools;

[Command("levels-doc", "write docs/levels.md: every level's size, enemies, pieces, the bot's time, a map and a screenshot [--jobs N] [--no-shots]")]
public sealed partial class LevelsDocCommand : ToolCommand
{
    public override int Run(string[] args)
    {
        var (pos, opts) = Parse(args, "no-shots");
        if (pos.Count > 0) throw new UsageException("usage: levels-doc [--jobs N] [--no-shots]");
        int jobs = 4;
        // A repeated --jobs counts by its last value. Without the option the 4 stands.
        if (opts.TryGetValue("jobs", out var j) && (!int.TryParse(j[^1], out jobs) || jobs < 1 || jobs > 64))
            throw new UsageException($"--jobs wants a number from 1 to 64, not '{j[^1]}'");
        var content = ContentLibrary.FindContentRoot();
        // The content folder's parent is taken as the repository, so the output lands in its docs
        // folder whatever the working directory.
        var repo = Path.GetDirectoryName(content)!;
        var docs = Path.Combine(repo, "docs");
        var pictures = Path.Combine(docs, "levels");
        Directory.CreateDirectory(pictures);
        var (story, halloween) = SceneWriter.LoadLevels(content);
        var all = story.Concat(halloween).ToList();
        // False either by request or for want of a display; only the second case is reported
        // below.
        bool shots = !opts.ContainsKey("no-shots") && WindowHost.DisplayAvailable;
        if (!opts.ContainsKey("no-shots") && !shots) Console.Error.WriteLine("levels-doc: no display, so no screenshots (run under xvfb-run)");

        // The bot's runs and the screenshots are child processes of this tool: one engine each.
        var times = new string[all.Count];
        // Iterations run in any order, but each sets only its own slot of times, so no lock is
        // needed. Parallel.For returns when all are done, so the table below finds the slots
        // filled.
        Parallel.For(0, all.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var (scene, set) = Where(all[i]);
            var output = Tool(["autoplay", scene, "--set", $"Mode={all[i].Campaign}", "--set", set, "--seconds", "400"]);
            var m = WonIn().Match(output);
            // Output holding "won in 41.5 s" gives "41.5 s". Otherwise the last line starting with
            // "autoplay:" is kept as the reason, or nothing after "not won: " if there is no such
            // line.
            times[i] = m.Success ? $"{m.Groups[1].Value} s" : "not won: " + output.Split('\n').LastOrDefault(l => l.StartsWith("autoplay:", StringComparison.Ordinal));
            Console.WriteLine($"{all[i].File}: {times[i]}");
            File.WriteAllBytes(Path.Combine(pictures, Name(all[i]) + "-map.png"), MapPicture.Png(all[i].Rows));
            if (shots)
                Tool(["capture", scene, Path.Combine(pictures, Name(all[i]) + ".png"), "--seconds", "3", "--set", $"Mode={all[i].Campaign}", "--set", set]);
        });

        var md = new StringBuilder();
        md.AppendLine("# Levels");
        md.AppendLine();
        md.AppendLine("Written by `dotnet run --project tools/Funhouse.Tools -- levels-doc` from the level files in `content/levels/`;");
        md.AppendLine("the bot's times are game seconds of `autoplay` from the start to the win panel. Rooms count areas of floor");
        md.AppendLine("between doorways. Maps: north at the top; walls grey, crates brown, doors orange, gates blue-grey; dots: start");
        md.AppendLine("green, clowns red, jumping clowns pink, pumpkins orange, keys yellow, the cage white, gems cyan, circles blue and");
        md.AppendLine("violet, levers yellow, lamps pale.");
        md.AppendLine();
        md.AppendLine("| level | title | theme | size | rooms | enemies | pieces | bot |");
        md.AppendLine("|---|---|---|---|---|---|---|---|");
        for (int i = 0; i < all.Count; i++)
        {
            var s = LevelSummary.Of(all[i]);
            md.AppendLine($"| {all[i].Campaign} {all[i].Number} | {all[i].Title} | {all[i].Theme} | {Size(all[i])} | {s.Rooms} | {Enemies(s)} | {string.Join(", ", s.Pieces)} | {times[i]} |");
        }
        for (int i = 0; i < all.Count; i++)
        {
            var s = LevelSummary.Of(all[i]);
            md.AppendLine();
            md.AppendLine($"## {all[i].Campaign} {all[i].Number}: {all[i].Title}");
            md.AppendLine();
            md.AppendLine($"`content/levels/{all[i].File}`: {all[i].Theme}; {Size(all[i])}, {s.Rooms} rooms; {Enemies(s)}; " +
                          $"{(s.Pieces.Count > 0 ? string.Join(", ", s.Pieces) : "no pieces beyond the key")}; the bot wins in {times[i]}.");
            md.AppendLine();
            md.Append($"![map of {all[i].Title}](levels/{Name(all[i])}-map.png)");
            // The file is looked for instead of testing shots, so a failed capture leaves no
            // broken link, and a run with --no-shots still links a screenshot kept from an earlier
            // run.
            if (File.Exists(Path.Combine(pictures, Name(all[i]) + ".png"))) md.Append($" ![{all[i].Title} at the start](levels/{Name(all[i])}.png)");
            md.AppendLine();
        }
        File.WriteAllText(Path.Combine(docs, "levels.md"), md.ToString());
        Console.WriteLine($"levels-doc: wrote docs/levels.md and {all.Count} maps{(shots ? " and screenshots" : "")}");
        // The document is written even when a level was not won; the exit code alone tells. An
        // entry without the " s" ending makes it 1.
        return times.All(t => t.EndsWith(" s", StringComparison.Ordinal)) ? 0 : 1;
    }

    /// <summary>
    /// Depends on the wording the autoplay child prints: change it there and levels count as not
    /// won here.
    /// </summary>
    [GeneratedRegex(@"won in ([0-9.]+) s")]
    private static partial Regex WonIn();

    private static string Name(LevelFile f) => Path.GetFileNameWithoutExtension(f.File);

    /// <summary>
    /// Level files number from 1, the settings from 0: story level 4 becomes "Level=3". Halloween
    /// levels have their own scene and key.
    /// </summary>
    private static (string Scene, string Set) Where(LevelFile f)
        => f.IsStory ? ("MainScene", $"Level={f.Number - 1}") : ("MainSceneHalloween", $"LevelH={f.Number - 1}");

    private static string Size(LevelFile f)
        => string.Create(CultureInfo.InvariantCulture, $"{f.Width}×{f.Height} cells ({f.Width * LevelScene.Cell:0}×{f.Height * LevelScene.Cell:0} m)");

    private static string Enemies(LevelSummary s) => string.Join(", ", s.Enemies.Select(e => $"{e.Value} {e.Key}"));

    /// <summary>Runs this tool with other arguments and returns what it printed.</summary>
    private static string Tool(string[] args)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // When started through the dotnet host, the process path is the host itself, so the
        // assembly must come first among the arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(LevelsDocCommand).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained while standard output is read. Reading one after the other
        // could hang: a child blocked on a full error pipe would not close its output.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Errors follow the normal output, and the exit code is not passed on, so callers judge by
        // the text.
        return output + err.Result;
    }
}
