namespace Funhouse.Tools;

[AttributeUsage(AttributeTargets.Class)]
public sealed class CommandAttribute(string name, string summary) : Attribute
{
    public string Name { get; } = name;
    public string Summary { get; } = summary;
}

public sealed class UsageException(string message) : Exception(message);

/// <summary>A screen button to press at a moment of game time: `--press /Canvas/Main/Play@2.5`.</summary>
public sealed record ScheduledPress(string Path, float Seconds)
{
    public static ScheduledPress Parse(string text)
    {
        int at = text.LastIndexOf('@');
        if (at <= 0 || !float.TryParse(text[(at + 1)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var t) || t < 0 || !float.IsFinite(t))
            throw new UsageException($"--press takes PATH@SECONDS, not '{text}'");
        return new ScheduledPress(text[..at], t);
    }

    /// <summary>Presses every button whose moment has come; returns the ones still waiting.</summary>
    public static List<ScheduledPress> Due(Funhouse.Platform.Engine engine, List<ScheduledPress> waiting)
    {
        var left = new List<ScheduledPress>();
        foreach (var p in waiting)
        {
            if (Funhouse.Platform.Time.Now + 1e-4f < p.Seconds) { left.Add(p); continue; }
            var b = engine.Find(p.Path)?.GetComponent<Funhouse.Platform.Button>();
            if (b == null) { Console.Error.WriteLine($"--press: no button at {p.Path} at {p.Seconds} s"); continue; }
            b.OnPress.Invoke();
            b.OnRelease.Invoke();
            b.OnClick.Invoke();
        }
        return left;
    }
}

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
