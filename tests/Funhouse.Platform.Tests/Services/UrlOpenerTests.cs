/*
 * Checks which addresses UrlOpener passes to the system and how it passes them, without starting a
 * process. A fake launcher stands in for the process start: it records each request, or throws to
 * imitate a failed launch. Refusals and failures must both come back as false with one error line,
 * never as an exception.
 */
using System.Diagnostics;

namespace Funhouse.Platform.Tests.ServiceTests;

public class UrlOpenerTests
{
    private sealed class FakeLauncher : IProcessLauncher
    {
        public readonly List<ProcessStartInfo> Started = new();
        /// <summary>
        /// When set, Start throws before recording, so Started stays empty.
        /// </summary>
        public Exception? Throw;
        public void Start(ProcessStartInfo info)
        {
            if (Throw != null) throw Throw;
            Started.Add(info);
        }
    }

    /// <summary>
    /// The rows cover other schemes, text that looks like an option, relative paths, a missing
    /// host, null and empty input, and characters such as spaces, quotes, backslashes and control
    /// codes inside an otherwise good address.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://example.com/a page")]
    [InlineData("https://example.com/\"$(reboot)\"")]
    [InlineData("\"https://example.com\" --new-window")]
    [InlineData("-https://example.com")]
    [InlineData("--help")]
    [InlineData("ftp://example.com/file.zip")]
    [InlineData("/etc/passwd")]
    [InlineData("relative/page.html")]
    [InlineData("//example.com/page")]
    [InlineData("http:example.com")]
    [InlineData("https://")]
    [InlineData("https://example.com/\nsecond line")]
    [InlineData("https://example.com/\u0007")]
    [InlineData("https://example.com/a\\b")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_an_absolute_http_address_is_refused_with_an_error_and_nothing_runs(string? url)
    {
        var launcher = new FakeLauncher();
        Log.ClearCaptured();
        Assert.False(new UrlOpener(launcher).Open(url!));
        Assert.Empty(launcher.Started);
        Assert.Single(Log.TakeCaptured(), l => l.Level == Log.Level.Error && l.Line.StartsWith("not opening address"));
    }

    /// <summary>
    /// The second column is the address after normalizing: scheme and host become lower case, while
    /// the escape %20 stays as written and is not decoded to a space.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy?lang=en&x=1#top", "https://example.com/privacy?lang=en&x=1#top")]
    [InlineData("HTTP://Example.COM/a%20b", "http://example.com/a%20b")]
    [InlineData("https://store.example.com/app/details?id=com.example.funhouse", "https://store.example.com/app/details?id=com.example.funhouse")]
    public void An_http_address_goes_to_the_system_opener_as_one_argument_without_a_shell(string url, string passed)
    {
        var launcher = new FakeLauncher();
        Assert.True(new UrlOpener(launcher).Open(url));
        var info = Assert.Single(launcher.Started);
        // On Windows the address itself is the file to start, so there is no argument list to
        // check.
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(passed, info.FileName);
            return;
        }
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // As a single list entry the address can't be split or read by a shell, so its & and ?
        // arrive intact; Arguments must stay empty because the list is used instead.
        Assert.Equal([passed], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void A_missing_opener_is_an_error_line_not_a_crash()
    {
        // Win32Exception is what Process.Start throws when the program can't be found; code 2
        // means no such file.
        var launcher = new FakeLauncher { Throw = new System.ComponentModel.Win32Exception(2, "No such file or directory") };
        Log.ClearCaptured();
        Assert.False(new UrlOpener(launcher).Open("https://example.com/"));
        Assert.Single(Log.TakeCaptured(), l => l.Level == Log.Level.Error && l.Line.Contains("could not open"));
    }
}
