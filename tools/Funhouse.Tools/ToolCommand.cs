namespace Funhouse.Tools;

[AttributeUsage(AttributeTargets.Class)]
public sealed class CommandAttribute(string name, string summary) : Attribute
{
    public string Name { get; } = name;
    public string Summary { get; } = summary;
}

public sealed class UsageException(string message) : Exception(message);

public abstract class ToolCommand
{
    public abstract int Run(string[] args);

    /// <summary>Reads "--name value" options and positional arguments.</summary>
    protected static (List<string> Positional, Dictionary<string, List<string>> Options) Parse(string[] args, params string[] flags)
    {
        var pos = new List<string>();
        var opts = new Dictionary<string, List<string>>();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                var name = a[2..];
                string value = "";
                if (!flags.Contains(name))
                {
                    if (i + 1 >= args.Length) throw new UsageException($"--{name} needs a value");
                    value = args[++i];
                }
                if (!opts.TryGetValue(name, out var l)) opts[name] = l = new();
                l.Add(value);
            }
            else pos.Add(a);
        }
        return (pos, opts);
    }
}
