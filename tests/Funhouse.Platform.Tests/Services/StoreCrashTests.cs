/*
 * Runs a child program that saves numbered values and prints each number once it is saved, kills
 * it partway, then opens what it left behind. The printed numbers are the promise under test:
 * every value up to the highest one printed must be readable, and the file must be whole. The
 * different kill points stop the child at different stages of its writing.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Funhouse.Platform.Tests.ServiceTests;

/// <summary>Kills a process in the middle of writing settings and checks nothing it confirmed was lost.</summary>
public class StoreCrashTests
{
    private static ProcessStartInfo ChildStart(string folder)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Funhouse.StoreChild.dll");
        Assert.True(File.Exists(dll), $"the child program is missing: {dll}");
        // Prefers the host named in the environment, and falls back to the dotnet found on the
        // search path when the variable is unset or points to no file.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(folder);
        return info;
    }

    [Theory]
    [InlineData(25)]
    [InlineData(60)]
    [InlineData(101)]
    [InlineData(157)]
    [InlineData(210)]
    [InlineData(260)]
    [InlineData(333)]
    [InlineData(420)]
    public void Killed_while_writing_the_file_is_whole_and_holds_every_confirmed_value(int killAfter)
    {
        using var dir = new TempFolder();
        using var child = Process.Start(ChildStart(dir.Path))!;
        child.ErrorDataReceived += (_, _) => { };
        // Standard error must be drained, or a full pipe could block the child.
        child.BeginErrorReadLine();
        int confirmed = -1;
        var deadline = Stopwatch.StartNew();
        while (confirmed < killAfter && deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            var line = child.StandardOutput.ReadLine();
            if (line == null) break;
            confirmed = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
        }
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        // Lines the child printed before it died but that were not read yet count as confirmed too.
        foreach (var line in child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(line, System.Globalization.CultureInfo.InvariantCulture, out var n)) confirmed = Math.Max(confirmed, n);
        // The loop above keeps the maximum, so a last line cut short, such as 210 read as 21,
        // cannot lower the count.
        Assert.True(confirmed >= killAfter, $"the child confirmed only {confirmed} writes");

        var path = Path.Combine(dir.Path, FileSettingsStore.FileName);
        using (JsonDocument.Parse(File.ReadAllBytes(path))) { } // whole, valid JSON
        Log.ClearCaptured();
        using var store = new FileSettingsStore(dir.Path);
        Assert.DoesNotContain(Log.TakeCaptured(), l => l.Level == Log.Level.Error);
        Assert.Null(store.SetAsidePath);
        for (int i = 0; i <= confirmed; i++) Assert.Equal(i, store.GetInt("v" + i));
        int last = int.Parse(store.GetString("last"), System.Globalization.CultureInfo.InvariantCulture);
        // The child may have saved one more value and died before printing it, so last can be one
        // ahead.
        Assert.InRange(last, confirmed, confirmed + 1);
        Assert.True(store.GetFloat("half") >= confirmed * 0.5f);
    }
}
