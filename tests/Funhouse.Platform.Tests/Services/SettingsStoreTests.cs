/*
 * Exercises the settings stores: typed round trips, when the file is written, and what happens
 * with damaged files and failing disks. Most tests write through one FileSettingsStore and then
 * open a second on the same folder, so the result comes from disk and not from the first store's
 * memory. Failures are reported as captured log lines, which tests read through Errors, usually
 * after clearing the capture just before the step under test. The last test covers the choice of
 * data folder, which depends on process-wide environment variables.
 */
using System.Text.Json;

namespace Funhouse.Platform.Tests.ServiceTests;

public class SettingsStoreTests
{
    /// <summary>
    /// Taking the lines also empties the capture. The damaged-file test relies on this: its second
    /// call expects no errors although nothing was cleared after the first.
    /// </summary>
    private static List<string> Errors() => Log.TakeCaptured().Where(l => l.Level == Log.Level.Error).Select(l => l.Line).ToList();

    [Fact]
    public void Values_survive_a_reopen_by_type_and_a_key_holds_one_type()
    {
        using var dir = new TempFolder();
        using (var s = new FileSettingsStore(dir.Path))
        {
            s.SetInt("Cash", 1400);
            // The extremes check that nothing is lost in the text form: the lowest int, the
            // smallest normal float, and a zero with a sign.
            s.SetInt("Neg", int.MinValue);
            s.SetString("Mode", "Halloween");
            s.SetString("Odd", "quote \" backslash \\ newline \n ünïcode 🎃");
            s.SetFloat("sens", 2.75f);
            s.SetFloat("tiny", 1.17549435E-38f);
            s.SetFloat("negzero", -0f);
            s.SetInt("Switch", 5);
            s.SetString("Switch", "now a string");
        }
        using var r = new FileSettingsStore(dir.Path);
        Assert.Equal(1400, r.GetInt("Cash"));
        Assert.Equal(int.MinValue, r.GetInt("Neg"));
        Assert.Equal("Halloween", r.GetString("Mode"));
        Assert.Equal("quote \" backslash \\ newline \n ünïcode 🎃", r.GetString("Odd"));
        Assert.Equal(2.75f, r.GetFloat("sens"));
        Assert.Equal(1.17549435E-38f, r.GetFloat("tiny"));
        // -0f equals 0f, so an equality check would pass even if the sign were lost.
        Assert.True(float.IsNegative(r.GetFloat("negzero")));
        // Read as another type than written: that type's absent value.
        Assert.Equal(0, r.GetInt("Mode"));
        Assert.Equal(0f, r.GetFloat("Cash"));
        Assert.Equal("", r.GetString("sens"));
        // The later write of another type replaced the first.
        Assert.Equal(0, r.GetInt("Switch"));
        Assert.Equal("now a string", r.GetString("Switch"));
    }

    [Fact]
    public void A_first_run_reads_absent_values_and_reading_writes_nothing()
    {
        using var dir = new TempFolder();
        using var s = new FileSettingsStore(dir.Path);
        Assert.Equal(0, s.GetInt("Cash"));
        Assert.Equal("", s.GetString("Mode"));
        Assert.Equal(0f, s.GetFloat("sens"));
        // Opening and reading must not create the file; only a set does.
        Assert.False(File.Exists(s.FilePath));
        Assert.Equal(0, s.WriteCount);
    }

    [Fact]
    public void An_unchanged_write_leaves_the_file_alone_and_a_changed_one_is_on_disk_at_once()
    {
        using var dir = new TempFolder();
        using var s = new FileSettingsStore(dir.Path);
        s.SetInt("Cash", 200);
        s.SetString("Mode", "Story");
        s.SetFloat("sens", 1.5f);
        // Three new keys, each saved by its own call, give three writes.
        Assert.Equal(3, s.WriteCount);

        // Same values, written by hand in another layout: if the store wrote again, the bytes would change.
        var marker = """{ "format": 1, "values": { "Cash": {"int": 200}, "Mode": {"string": "Story"}, "sens": {"float": 1.5} } }""";
        File.WriteAllText(s.FilePath, marker);
        s.SetInt("Cash", 200);
        s.SetString("Mode", "Story");
        s.SetFloat("sens", 1.5f);
        Assert.Equal(marker, File.ReadAllText(s.FilePath));
        Assert.Equal(3, s.WriteCount);

        s.SetInt("Cash", 400);
        // Only the changed value counts, so the total goes from 3 to 4 despite the three repeated
        // sets before it.
        Assert.Equal(4, s.WriteCount);
        s.Dispose();
        s.SetInt("Cash", 500); // a write after shutdown is still kept
        Assert.Equal(5, s.WriteCount);
        // Going back from 500 to 400 is a change too, so the reader below finds 400 only if this
        // write, also made after Dispose, reached the disk.
        s.SetInt("Cash", 400);
        using var other = new FileSettingsStore(dir.Path); // another reader sees it without a flush
        Assert.Equal(400, other.GetInt("Cash"));
        // A finished save leaves no temporary file behind.
        Assert.False(File.Exists(s.FilePath + ".tmp"));
    }

    /// <summary>
    /// The flag tells whether Cash can still be read. The first four rows have no usable values
    /// object, so Cash falls back to 0. In the others one entry is bad and Cash is kept: 1e39 is
    /// beyond float's maximum of about 3.4e38, 3000000000 is beyond int's 2147483647, 1.5 is not
    /// whole, and an entry must hold exactly one value of the named type. The last row lacks only
    /// the format number, which counts as damage but does not cost the values.
    /// </summary>
    [Theory]
    [InlineData("{ not json", false)]
    [InlineData("", false)]
    [InlineData("[1, 2, 3]", false)]
    [InlineData("""{"format": 1, "values": []}""", false)]
    [InlineData("""{"format": 1, "values": {"Cash": {"int": 200}, "sens": {"float": "NaN"}}}""", true)]
    [InlineData("""{"format": 1, "values": {"Cash": {"int": 200}, "big": {"float": 1e39}}}""", true)]
    [InlineData("""{"format": 1, "values": {"Cash": {"int": 200}, "Level": {"int": 1.5}}}""", true)]
    [InlineData("""{"format": 1, "values": {"Cash": {"int": 200}, "Level": {"int": 3000000000}}}""", true)]
    [InlineData("""{"format": 1, "values": {"Cash": {"int": 200}, "Mode": {"string": 7}}}""", true)]
    [InlineData("""{"format": 1, "values": {"Cash": {"int": 200}, "Mode": "Story"}}""", true)]
    [InlineData("""{"format": 1, "values": {"Cash": {"int": 200}, "Mode": {"int": 1, "string": "x"}}}""", true)]
    [InlineData("""{"values": {"Cash": {"int": 200}}}""", true)]
    public void A_damaged_file_is_set_aside_with_an_error_line_and_play_goes_on(string content, bool cashReadable)
    {
        using var dir = new TempFolder();
        var path = dir.File(FileSettingsStore.FileName);
        File.WriteAllText(path, content);
        // Cleared before the store is built, since the constructor is what reads the file and logs
        // the damage.
        Log.ClearCaptured();

        using (var s = new FileSettingsStore(dir.Path))
        {
            var errors = Errors();
            Assert.Single(errors);
            Assert.Contains("damaged", errors[0]);
            Assert.NotNull(s.SetAsidePath);
            Assert.Equal(content, File.ReadAllText(s.SetAsidePath!)); // nothing lost: the original is kept whole
            Assert.StartsWith(FileSettingsStore.FileName + ".damaged-", Path.GetFileName(s.SetAsidePath));
            // Good entries survive a bad neighbour; the bad ones read as absent, as the next two
            // checks show.
            Assert.Equal(cashReadable ? 200 : 0, s.GetInt("Cash"));
            Assert.Equal(0f, s.GetFloat("sens"));
            Assert.Equal("", s.GetString("Mode"));
            s.SetString("Mode", "Story"); // and the store works on
        }
        using var again = new FileSettingsStore(dir.Path);
        // The write above put a sound file at the normal path, so a second opening reports
        // nothing.
        Assert.Empty(Errors());
        Assert.Equal("Story", again.GetString("Mode"));
        Assert.Equal(cashReadable ? 200 : 0, again.GetInt("Cash"));
        // Parse throws on invalid JSON, so reaching the end of the test is the check.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
    }

    [Fact]
    public void A_float_that_is_not_finite_is_refused_and_the_old_value_stays()
    {
        using var dir = new TempFolder();
        using var s = new FileSettingsStore(dir.Path);
        s.SetFloat("sens", 2f);
        Log.ClearCaptured();
        s.SetFloat("sens", float.NaN);
        s.SetFloat("sens", float.PositiveInfinity);
        // Each refused call logs its own line, unlike failed saves, which are reported once for a
        // run of failures.
        Assert.Equal(2, Errors().Count);
        Assert.Equal(2f, s.GetFloat("sens"));
        // The file must hold the old value as well, not only the store's memory.
        using var r = new FileSettingsStore(dir.Path);
        Assert.Equal(2f, r.GetFloat("sens"));
    }

    [Fact]
    public void A_failing_disk_keeps_the_values_says_so_once_and_saves_when_it_can()
    {
        using var dir = new TempFolder();
        var folder = dir.File("data");
        // A plain file sits where the folder should be, so the store can't create its folder and
        // each save fails, whatever rights the test runs with.
        File.WriteAllText(folder, "a file where the folder should be");
        Log.ClearCaptured();
        using var s = new FileSettingsStore(folder);
        s.SetInt("Cash", 200);
        s.SetInt("Cash", 400);
        s.SetString("Mode", "Story");
        var errors = Errors();
        // Three sets failed but only the first is reported, so a full disk does not flood the log.
        Assert.Single(errors);
        Assert.Contains("could not save", errors[0]);
        Assert.Equal(400, s.GetInt("Cash"));
        Assert.True(s.HasUnsavedChanges);

        // With the obstacle gone, Flush alone must save everything held in memory; no further set
        // is needed to trigger it.
        File.Delete(folder);
        s.Flush();
        Assert.False(s.HasUnsavedChanges);
        using var r = new FileSettingsStore(folder);
        Assert.Equal(400, r.GetInt("Cash"));
        Assert.Equal("Story", r.GetString("Mode"));
    }

    [Fact]
    public void A_temp_file_left_by_an_unfinished_write_is_ignored()
    {
        using var dir = new TempFolder();
        using (var s = new FileSettingsStore(dir.Path)) s.SetInt("Cash", 200);
        // Imitates a process that died while writing the temporary file, before it could take the
        // place of the real one.
        File.WriteAllText(dir.File(FileSettingsStore.FileName + ".tmp"), "{ half a wri");
        Log.ClearCaptured();
        using var r = new FileSettingsStore(dir.Path);
        Assert.Empty(Errors());
        Assert.Equal(200, r.GetInt("Cash"));
        // Opening the store also removes the leftover.
        Assert.False(File.Exists(dir.File(FileSettingsStore.FileName + ".tmp")));
    }

    [Fact]
    public void The_memory_store_also_keeps_one_type_per_key()
    {
        var m = new MemorySettingsStore();
        m.SetInt("k", 3);
        m.SetFloat("k", 1.5f);
        // The float replaced the int under the same key, so the int reads as absent, as in the
        // file store.
        Assert.Equal(0, m.GetInt("k"));
        Assert.Equal(1.5f, m.GetFloat("k"));
    }

    [Fact]
    public void The_data_folder_follows_the_override_then_xdg()
    {
        // Environment variables belong to the whole process, so both are remembered here and put
        // back in the finally block, which also runs on the early return below.
        var saved = (Environment.GetEnvironmentVariable(DataPaths.EnvironmentVariable), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            Environment.SetEnvironmentVariable(DataPaths.EnvironmentVariable, "/tmp/funhouse-scratch");
            Assert.Equal("/tmp/funhouse-scratch", DataPaths.Folder);
            // Setting null removes the variable, so the lookup moves on to the next rule.
            Environment.SetEnvironmentVariable(DataPaths.EnvironmentVariable, null);
            if (!OperatingSystem.IsLinux()) return;
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/xdg");
            Assert.Equal("/srv/xdg/Funhouse", DataPaths.Folder);
            // A relative XDG_DATA_HOME is ignored and the folder falls back to .local/share under
            // the home directory.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            Assert.EndsWith("/.local/share/Funhouse", DataPaths.Folder);
            Assert.Equal(Path.Combine(DataPaths.Folder, "settings.json"), DataPaths.File("settings.json"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataPaths.EnvironmentVariable, saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
        }
    }
}
