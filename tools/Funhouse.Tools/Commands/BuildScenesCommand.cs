/*
 * Generates the scene files in memory from the level files under a content root, then either
 * writes them or, with --check, only compares them with what is on disk. The exit code is 1 for
 * problems in the level files or for stale scenes, so a script can stop on it.
 */
using Funhouse.Platform.Data;
using Funhouse.Tools.Levels;

namespace Funhouse.Tools;

[Command("build-scenes", "write the level scenes from content/levels/*.txt and the front-end scenes: build-scenes [CONTENT] [--check]")]
public sealed class BuildScenesCommand : ToolCommand
{
    public override int Run(string[] args)
    {
        var (pos, opts) = Parse(args, "check");
        if (pos.Count > 1) throw new UsageException("usage: build-scenes [CONTENT] [--check]");
        var root = pos.Count > 0 ? pos[0] : ContentLibrary.FindContentRoot();
        SortedDictionary<string, string> files;
        // Building ends before writing starts, so a problem in one level file leaves the scenes on
        // disk as they were.
        try { files = SceneWriter.Build(root); }
        catch (LevelFileException ex)
        {
            foreach (var p in ex.Problems) Console.WriteLine(p);
            Console.WriteLine($"build-scenes: {ex.Problems.Count} problems in the level files; nothing written");
            return 1;
        }
        if (opts.ContainsKey("check"))
        {
            var stale = SceneWriter.OutOfDate(root, files);
            foreach (var (path, diff) in stale) Console.WriteLine($"{path}: out of date with content/levels ({diff})");
            Console.WriteLine($"build-scenes: {files.Count} files, {stale.Count} out of date");
            return stale.Count > 0 ? 1 : 0;
        }
        var changed = SceneWriter.Write(root, files);
        foreach (var path in changed) Console.WriteLine($"wrote {path}");
        Console.WriteLine($"build-scenes: {files.Count} files, {changed.Count} changed");
        return 0;
    }
}
