using Funhouse.Platform;

// Writes values into the settings store in FOLDER, one after another, and prints each number only after
// its write has returned. The crash test kills this process at a random moment and then checks that the
// file is whole and holds every number that was printed.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Funhouse.StoreChild FOLDER [COUNT]");
    return 2;
}
int count = args.Length > 1 && int.TryParse(args[1], out var c) ? c : int.MaxValue;
var store = new FileSettingsStore(args[0]);
var stdout = Console.Out;
for (int i = 0; i < count; i++)
{
    store.SetInt("v" + i, i);
    store.SetString("last", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
    store.SetFloat("half", i * 0.5f);
    stdout.WriteLine(i);
    stdout.Flush();
}
store.Dispose();
return 0;
