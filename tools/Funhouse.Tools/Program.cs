using System.Reflection;
using Funhouse.Tools;

// The developer's command line. Each command is a class in Commands/ marked with [Command].
// The demo scenes (AdTest, AnimTest) name components of the tools' own (Demos/).
Funhouse.GameSetup.MoreComponents.Add(typeof(ToolCommand).Assembly);
var commands = typeof(ToolCommand).Assembly.GetTypes()
    .Where(t => !t.IsAbstract && typeof(ToolCommand).IsAssignableFrom(t))
    .Select(t => (Attr: t.GetCustomAttribute<CommandAttribute>(), Type: t))
    .Where(x => x.Attr != null)
    .ToDictionary(x => x.Attr!.Name, x => x);

if (args.Length == 0 || args[0] is "-h" or "--help" || !commands.ContainsKey(args[0]))
{
    if (args.Length > 0 && args[0] is not ("-h" or "--help")) Console.Error.WriteLine($"unknown command '{args[0]}'");
    Console.Error.WriteLine("usage: Funhouse.Tools COMMAND [options]");
    foreach (var (name, c) in commands.OrderBy(k => k.Key))
        Console.Error.WriteLine($"  {name,-10} {c.Attr!.Summary}");
    return args.Length == 0 || args[0] is "-h" or "--help" ? 0 : 2;
}

var cmd = (ToolCommand)Activator.CreateInstance(commands[args[0]].Type)!;
try
{
    return cmd.Run(args.Skip(1).ToArray());
}
catch (UsageException ex)
{
    Console.Error.WriteLine($"{args[0]}: {ex.Message}");
    return 2;
}
