/*
 * Draws the look pictures one after another into a "look" folder and writes look.md, which shows
 * them with their captions and measurements. Run picks the shots from LookShots.All, has each
 * drawn to a PNG, and lets the shot's own check, if it has one, turn the returned frame into a
 * note. The shots and notes then go to Markdown in drawing order.
 */
using System.Globalization;
using System.Text;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Tools.Look;

namespace Funhouse.Tools;

[Command("look-doc", "look-doc [--out DIR] [--only NAME]: draw the look pictures (weapons, figures, guide arrow, cutscenes, gun selection) in a window and write docs/look.md")]
public sealed class LookDocCommand : ToolCommand
{
    public override int Run(string[] args)
    {
        var (pos, opts) = Parse(args);
        if (pos.Count != 0) throw new UsageException("usage: look-doc [--out DIR] [--only NAME]");
        // The default is relative to the working directory, so run it from the repository root to
        // update the repository's docs.
        string docs = opts.TryGetValue("out", out var o) ? o[^1] : "docs";
        string? only = opts.TryGetValue("only", out var on) ? on[^1] : null;
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("look-doc: no display (set DISPLAY, or run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 1;
        }
        string pictures = Path.Combine(docs, "look");
        Directory.CreateDirectory(pictures);
        // The name is a case-sensitive prefix, so one value can select several pictures; without
        // it all are drawn.
        var shots = LookShots.All.Where(s => only == null || s.File.StartsWith(only, StringComparison.Ordinal)).ToList();
        if (shots.Count == 0) throw new UsageException($"no picture starts with '{only}'");
        var written = new List<(LookShot Shot, string Note)>();
        foreach (var shot in shots)
        {
            string file = Path.Combine(pictures, shot.File + ".png");
            var frame = LookShots.Draw(shot, file);
            // A missing file ends the run at once: pictures already drawn stay, and look.md is
            // left as it was.
            if (!File.Exists(file)) { Console.Error.WriteLine($"look-doc: could not write {file}"); return 1; }
            string note = shot.Check?.Invoke(frame) ?? "";
            Console.WriteLine($"{file}{(note.Length > 0 ? ": " + note : "")}");
            written.Add((shot, note));
        }
        // A partial run leaves look.md alone, since it would otherwise list just the selected
        // pictures.
        if (only == null) File.WriteAllText(Path.Combine(docs, "look.md"), Markdown(written));
        WindowHost.CloseWindow();
        return 0;
    }

    private static string Markdown(List<(LookShot Shot, string Note)> shots)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# How the game looks");
        sb.AppendLine();
        sb.AppendLine("Written by `dotnet run --project tools/Funhouse.Tools -- look-doc` under Xvfb at 1280×720 from the shipped");
        sb.AppendLine("scenes; every model, texture and icon in these pictures is made by the game's code at start-up.");
        sb.AppendLine("Each picture's line says what it shows and what the command measured in it.");
        string? group = null;
        foreach (var (shot, note) in shots)
        {
            // A heading is written when the group differs from the previous shot's, so shots of
            // one group must stand together in the list: A, A, B gives two headings, but A, B, A
            // gives three.
            if (shot.Group != group)
            {
                group = shot.Group;
                sb.AppendLine().AppendLine($"## {group}").AppendLine();
            }
            sb.AppendLine(CultureInfo.InvariantCulture, $"![{shot.Caption}](look/{shot.File}.png)");
            sb.AppendLine();
            sb.AppendLine(CultureInfo.InvariantCulture, $"{shot.Caption}{(note.Length > 0 ? $" ({note})" : "")}.");
            sb.AppendLine();
        }
        return sb.ToString();
    }
}
