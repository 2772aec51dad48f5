using Funhouse.Platform;
using Funhouse.Platform.Data;

namespace Funhouse.Tools;

[Command("validate", "load every scene and template and list every problem in the content")]
public sealed class ValidateCommand : ToolCommand
{
    public override int Run(string[] args)
    {
        var (pos, _) = Parse(args);
        var root = pos.Count > 0 ? pos[0] : null;
        Log.SetSinks(); // problems are printed once, below
        var lib = GameSetup.LoadContent(root);
        var problems = new List<DataProblem>(lib.LoadProblems);
        using var engine = new Engine(new SceneCatalog(), new Services()) { Content = lib };
        foreach (var name in lib.SceneDocuments.Keys.Order(StringComparer.Ordinal))
        {
            var scene = new Scene(engine, name);
            problems.AddRange(lib.BuildScene(name, scene));
        }
        foreach (var name in lib.TemplateDocuments.Keys.Order(StringComparer.Ordinal))
            problems.AddRange(lib.CheckTemplate(name));
        foreach (var p in problems.DistinctBy(p => p.ToString())) Console.WriteLine(p);
        int count = problems.DistinctBy(p => p.ToString()).Count();
        // The level files and the scenes built from them.
        var levelProblems = Levels.LevelChecks.Run(root ?? ContentLibrary.FindContentRoot());
        foreach (var line in levelProblems) Console.WriteLine(line);
        count += levelProblems.Count;
        Console.WriteLine($"{lib.SceneDocuments.Count} scenes, {lib.TemplateDocuments.Count} templates, {count} problems");
        return count > 0 ? 1 : 0;
    }
}
