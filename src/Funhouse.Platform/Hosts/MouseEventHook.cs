using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Funhouse.Platform;

/// <summary>
/// Mouse button presses and releases as the window system sends them, in order. raylib keeps only the state of
/// each button at the end of its poll, so a click whose press and release arrive in one poll (a touchpad tap, a
/// fast click) would leave no trace; this hook sits in front of raylib's own button callback in the window
/// library and records every transition before passing it on. It also hears the window system ask for the
/// window to be drawn again (uncovered, say), so the host shows a frame then even when nothing in it changed.
/// On Linux the window library lives inside raylib's shared library without exported names, so the hook finds
/// its setter in the library's symbol table. Where that fails (another platform, a stripped build) the hook is
/// simply not installed and the host falls back to reading the buttons' state once per frame.
/// </summary>
public static unsafe class MouseEventHook
{
    /// <summary>One button transition: the button (0 left, 1 right, 2 middle) and whether it went down.</summary>
    public readonly record struct ButtonEvent(int Button, bool Down);

    internal static readonly Queue<ButtonEvent> Pending = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _previousKey;
    private const int GlfwKeyF12 = 301;

    /// <summary>F12 presses since the last call. raylib never sees F12 while the hook is in: its own screenshot key
    /// would write into the working directory; the game's F12 writes into the data folder.</summary>
    public static int TakeF12Presses() { int n = _f12; _f12 = 0; return n; }
    private static int _f12;

    /// <summary>Whether the hook is in place: every transition is then in <see cref="Take"/>.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Installs the hook on the open window; false (and nothing changed) when it cannot.</summary>
    public static bool Install()
    {
        Installed = false;
        Pending.Clear();
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var lib = LoadedLibraryPath("libraylib.so");
            if (lib == null) return false;
            var symbols = ElfSymbols.Read(lib, "InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetWindowRefreshCallback");
            if (!symbols.ContainsKey("InitWindow") || !symbols.ContainsKey("glfwSetMouseButtonCallback") || !symbols.ContainsKey("glfwSetKeyCallback")) return false;
            nint handle = NativeLibrary.Load(lib);
            nint initWindow = NativeLibrary.GetExport(handle, "InitWindow");
            nint baseAddress = initWindow - (nint)symbols["InitWindow"];
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (baseAddress + (nint)symbols["glfwSetMouseButtonCallback"]);
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return false;
            var previous = setCallback(window, &OnButton);
            if (previous == null)
            {
                // Not raylib's window after all: put things back as they were.
                setCallback(window, null);
                return false;
            }
            _previous = previous;
            var setKeyCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)
                (baseAddress + (nint)symbols["glfwSetKeyCallback"]);
            _previousKey = setKeyCallback(window, &OnKey);
            if (symbols.TryGetValue("glfwSetWindowRefreshCallback", out var refreshAt))
            {
                var setRefresh = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, void>, delegate* unmanaged[Cdecl]<nint, void>>)(baseAddress + (nint)refreshAt);
                _previousRefresh = setRefresh(window, &OnRefresh);
            }
            Installed = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Info($"mouse events are read once per frame ({ex.Message})");
            return false;
        }
    }

    /// <summary>The window closed: nothing more arrives.</summary>
    public static void Uninstall() { Installed = false; Pending.Clear(); _previous = null; _previousKey = null; _previousRefresh = null; _f12 = 0; _refresh = 0; }

    /// <summary>Whether the window system asked for the window to be drawn again since the last call.</summary>
    public static bool TakeRefreshAsked() { bool asked = _refresh > 0; _refresh = 0; return asked; }
    private static int _refresh;
    private static delegate* unmanaged[Cdecl]<nint, void> _previousRefresh;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(nint window)
    {
        _refresh++;
        if (_previousRefresh != null) _previousRefresh(window);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW: action 1 press, 0 release (2 would be a repeat, which buttons do not send).
        if (button is >= 0 and < 3 && action is 0 or 1) Pending.Enqueue(new ButtonEvent(button, action == 1));
        if (_previous != null) _previous(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (key == GlfwKeyF12)
        {
            if (action == 1) _f12++;
            return;
        }
        if (_previousKey != null) _previousKey(window, key, scancode, action, mods);
    }

    private static string? LoadedLibraryPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            if (Path.GetFileName(path).StartsWith(name, StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>Reads the values of named symbols from an ELF64 file's full symbol table (local ones included).</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 64 || bytes[0] != 0x7f || bytes[1] != (byte)'E' || bytes[2] != (byte)'L' || bytes[3] != (byte)'F' || bytes[4] != 2)
            throw new InvalidDataException($"{path} is not a 64-bit ELF file");
        ulong shoff = U64(bytes, 0x28);
        int shentsize = U16(bytes, 0x3A), shnum = U16(bytes, 0x3C);
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < shnum; i++)
        {
            int sh = checked((int)shoff + i * shentsize);
            if (U32(bytes, sh + 4) != 2) continue; // SHT_SYMTAB
            int symOff = checked((int)U64(bytes, sh + 0x18));
            int symSize = checked((int)U64(bytes, sh + 0x20));
            int link = (int)U32(bytes, sh + 0x28);
            int strSh = checked((int)shoff + link * shentsize);
            int strOff = checked((int)U64(bytes, strSh + 0x18));
            for (int s = symOff; s + 24 <= symOff + symSize; s += 24)
            {
                int nameAt = strOff + (int)U32(bytes, s);
                int end = Array.IndexOf(bytes, (byte)0, nameAt);
                if (end < 0) break;
                var name = System.Text.Encoding.ASCII.GetString(bytes, nameAt, end - nameAt);
                ulong value = U64(bytes, s + 8);
                if (value != 0 && wanted.Contains(name) && !found.ContainsKey(name)) found[name] = value;
            }
        }
        return found;
    }

    private static ushort U16(byte[] b, int at) => BitConverter.ToUInt16(b, at);
    private static uint U32(byte[] b, int at) => BitConverter.ToUInt32(b, at);
    private static ulong U64(byte[] b, int at) => BitConverter.ToUInt64(b, at);
}
