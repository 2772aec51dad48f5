using Funhouse.Platform;
using Funhouse.Platform.Data;

namespace Funhouse.Tools;

[Command("validate", "load every scene and template and list every problem in the content: validate [CONTENT]")]
public sealed class ValidateCommand : ToolCommand
{
    public override int Run(string[] args)
    {
        var (pos, _) = ParseOptions(args, []);
        if (pos.Count > 1) throw new UsageException("usage: validate [CONTENT]");
        var root = pos.Count > 0 ? pos[0] : null;
        Log.SetSinks(); // problems are printed once, below
        var (problems, scenes, templates) = Check(root);
        // The level files and the scenes built from them.
        problems.AddRange(Levels.LevelChecks.Run(root != null ? Path.GetFullPath(root) : ContentLibrary.FindContentRoot()));
        foreach (var p in problems) Console.WriteLine(p);
        Console.WriteLine($"{scenes} scenes, {templates} templates, {problems.Count} problems");
        return problems.Count > 0 ? 1 : 0;
    }

    /// <summary>
    /// Every problem of a content folder (the repository's when null), each once: files that do not read,
    /// scenes and templates that do not build. A fault of the loader itself is a problem line too, naming the file.
    /// </summary>
    public static (List<string> Problems, int Scenes, int Templates) Check(string? root)
    {
        var lib = GameSetup.LoadContent(root);
        var problems = new List<DataProblem>(lib.LoadProblems);
        var crashes = new List<string>();
        using var engine = new Engine(new SceneCatalog(), new Services()) { Content = lib };
        foreach (var name in lib.SceneDocuments.Keys.Order(StringComparer.Ordinal))
        {
            try { problems.AddRange(lib.BuildScene(name, new Scene(engine, name))); }
            catch (Exception ex) { crashes.Add($"{lib.SceneDocuments[name].File}: the scene could not be checked: {ex.GetType().Name}: {ex.Message}"); }
        }
        foreach (var name in lib.TemplateDocuments.Keys.Order(StringComparer.Ordinal))
        {
            try { problems.AddRange(lib.CheckTemplate(name)); }
            catch (Exception ex) { crashes.Add($"{lib.TemplateDocuments[name].File}: the template could not be checked: {ex.GetType().Name}: {ex.Message}"); }
        }
        var lines = problems.Select(p => p.ToString()).Distinct().Concat(crashes).ToList();
        return (lines, lib.SceneDocuments.Count, lib.TemplateDocuments.Count);
    }
}
