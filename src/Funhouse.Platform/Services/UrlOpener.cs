using System.Diagnostics;

namespace Funhouse.Platform;

/// <summary>Starts a process; the real one runs it, tests record what would run.</summary>
public interface IProcessLauncher
{
    void Start(ProcessStartInfo info);
}

/// <summary>Starts processes for real and lets them go (the runtime reaps them).</summary>
public sealed class SystemProcessLauncher : IProcessLauncher
{
    public void Start(ProcessStartInfo info)
    {
        using var p = Process.Start(info);
    }
}

/// <summary>
/// Opens external addresses (store pages, the privacy policy) in the system browser. Only absolute http and
/// https addresses pass; anything else is refused with an error line and nothing runs. The address goes to
/// the platform's opener as a single argument, with no shell in between: xdg-open on Linux and other Unix
/// systems, open on macOS, the shell's open verb on Windows.
/// </summary>
public sealed class UrlOpener : IUrlOpener
{
    public const int MaxLength = 2048;

    private readonly IProcessLauncher _launcher;

    public UrlOpener(IProcessLauncher? launcher = null)
    {
        _launcher = launcher ?? new SystemProcessLauncher();
    }

    public bool Open(string url)
    {
        if (!TryAccept(url, out var address, out var reason))
        {
            Log.Error($"not opening address {Quote(url)}: {reason}");
            return false;
        }
        var info = StartInfo(address);
        try
        {
            _launcher.Start(info);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Error($"could not open {address} with {info.FileName}: {ex.Message}");
            return false;
        }
    }

    /// <summary>How the opener is run for an accepted address on this system.</summary>
    public static ProcessStartInfo StartInfo(string address)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(address) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(address);
        return info;
    }

    /// <summary>
    /// Accepts an absolute http or https address with a host and no spaces, control characters, characters
    /// that addresses never hold unescaped (quotes, angle brackets, backslashes, braces...), or a leading dash.
    /// <paramref name="address"/> is the normalised form that is passed on.
    /// </summary>
    public static bool TryAccept(string? url, out string address, out string reason)
    {
        address = "";
        if (string.IsNullOrEmpty(url)) { reason = "the address is empty"; return false; }
        if (url.Length > MaxLength) { reason = $"longer than {MaxLength} characters"; return false; }
        if (url[0] == '-') { reason = "it starts with a dash"; return false; }
        foreach (var c in url)
        {
            if (char.IsControl(c)) { reason = "it holds a control character"; return false; }
            if (char.IsWhiteSpace(c)) { reason = "it holds a space"; return false; }
            if (c is '"' or '<' or '>' or '\\' or '^' or '`' or '{' or '|' or '}') { reason = $"it holds the character {c}"; return false; }
        }
        bool http = url.StartsWith("http://", StringComparison.OrdinalIgnoreCase);
        bool https = url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        if (!http && !https) { reason = "only absolute http:// and https:// addresses are opened"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "it is not a well-formed address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = "only http and https addresses are opened"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "it names no host"; return false; }
        address = uri.AbsoluteUri;
        if (address.StartsWith('-')) { reason = "it starts with a dash"; return false; }
        reason = "";
        return true;
    }

    private static string Quote(string? s)
    {
        if (s == null) return "(none)";
        var shown = s.Length > 200 ? s[..200] + "..." : s;
        var sb = new System.Text.StringBuilder("'");
        foreach (var c in shown) sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return sb.Append('\'').ToString();
    }
}
