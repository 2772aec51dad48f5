/*
 * Keeps one look per scene and fills it from the scene's settings as they are read. A module
 * initializer subscribes the reader to the content library's event, so nothing has to call it
 * directly. The reader fetches the scene's look from a shared weak table, checks each value it
 * knows and either stores it or adds a problem to the caller's list. Bad input is reported rather
 * than thrown, and the remaining keys are still read.
 */
using System.Runtime.CompilerServices;
using Funhouse.Platform.Data;

namespace Funhouse.Platform.Rendering;

/// <summary>
/// A scene's look, from the "settings" block of its scene file: "ambient" and "fog" colours, "fogDensity"
/// (per metre; 0 = clear air), "background" (defaults to the fog colour) and "grain" (film grain, 0..1). Other keys belong to other
/// subsystems and are left alone.
/// </summary>
public sealed class SceneLook
{
    public Color Ambient { get; set; } = new(0.2f, 0.2f, 0.22f);
    public Color Fog { get; set; } = new(0.03f, 0.03f, 0.04f);
    public float FogDensity { get; set; }
    public Color? Background { get; set; }
    /// <summary>Film grain strength, 0..1 (0 = clean picture).</summary>
    public float Grain { get; set; }
    /// <summary>
    /// Worked out on each read, so it follows later changes to the fog until a background is set.
    /// </summary>
    public Color BackgroundOrFog => Background ?? Fog;

    /// <summary>
    /// Keys are held weakly and compared by reference: an entry does not keep its scene alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Scene, SceneLook> Looks = new();

    /// <summary>
    /// The first request creates the look with its defaults; later ones get the same instance, so a
    /// reference taken before the settings are read sees the values they bring.
    /// </summary>
    public static SceneLook Of(Scene scene) => Looks.GetValue(scene, _ => new SceneLook());

#pragma warning disable CA2255 // the platform must hear scene settings before any engine system exists
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Hook() => ContentLibrary.SceneSettingsRead += Read;

    internal static void Read(Scene scene, DataNode settings, List<DataProblem> problems)
    {
        var look = Of(scene);
        if (settings.Kind != DataKind.Object)
        {
            problems.Add(new DataProblem { File = settings.File, Line = settings.Line, Message = "\"settings\" must be an object" });
            return;
        }
        foreach (var (key, value) in settings.Members)
        {
            // Captures this pass's key and value, so the problem points at the offending value's
            // own position.
            void Bad(string what) => problems.Add(new DataProblem { File = value.File, Line = value.Line, Message = $"settings \"{key}\": {value} is not {what}" });
            switch (key)
            {
                case "ambient": if (TryColor(value, out var a)) look.Ambient = a; else Bad("a colour"); break;
                case "fog": if (TryColor(value, out var f)) look.Fog = f; else Bad("a colour"); break;
                case "background": if (TryColor(value, out var b)) look.Background = b; else Bad("a colour"); break;
                case "grain":
                    // A value out of range, such as 1.5, is reported and the grain keeps what it
                    // had; NaN fails both comparisons.
                    if (value.Kind == DataKind.Number && value.Number >= 0 && value.Number <= 1) look.Grain = (float)value.Number;
                    else Bad("a number from 0 to 1");
                    break;
                case "fogDensity":
                    if (value.Kind == DataKind.Number && value.Number >= 0 && double.IsFinite(value.Number)) look.FogDensity = (float)value.Number;
                    else Bad("a number of 0 or more");
                    break;
            }
        }
    }

    private static bool TryColor(DataNode n, out Color c)
    {
        c = default;
        if (n.Kind == DataKind.String) return Color.TryParse(n.String, out c);
        if (n.Kind == DataKind.Array && n.Items.Count is 3 or 4 && n.Items.All(i => i.Kind == DataKind.Number))
        {
            var f = n.Items.Select(i => (float)i.Number).ToArray();
            // Three numbers give an opaque colour: [0.1, 0.2, 0.3] gets alpha 1.
            c = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
            return true;
        }
        return false;
    }
}
