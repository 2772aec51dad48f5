/*
 * Takes a hash of the interface with UiRenderer.Sign before and after a change, without a window,
 * and checks whether the two differ. xUnit makes a new instance for each case, so the engine, host
 * and canvas built in the constructor serve one case and Dispose ends them. The reflection test
 * gets its type names from GraphicTypes, asks Other for a different value for a property, then
 * sets, compares and restores it. The second test makes its changes by hand, on a button and on a
 * map whose look depends on other objects.
 */
using System.Numerics;
using System.Reflection;
using Funhouse.Platform.UI;
using PColor = Funhouse.Platform.Color;

namespace Funhouse.Platform.Tests.UI;

/// <summary>
/// The interface's sign, by which the window leaves out a frame that would look like the one it shows: every
/// setting of every kind of graphic that its drawing reads changes the sign, so no change on the screen is
/// ever left undrawn. Checked over every public property of every graphic type, so a new one is covered too.
/// </summary>
public sealed class FrameSignTests : IDisposable
{
    private readonly Engine _e = new() { RethrowComponentExceptions = true };
    private readonly HeadlessHost _host;
    private readonly GameObject _canvas;

    public FrameSignTests()
    {
        Screen.Report(1280, 720);
        _host = new HeadlessHost(_e);
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<Canvas>();
        // The screen controls (sticks, look pad) are drawn in touch mode only.
        _e.GetSystem<UiSystem>().ControlsMode = ScreenControlsMode.Always;
    }

    /// <summary>
    /// Screen is static and outlives the test, so the size is put back for whichever test runs
    /// next.
    /// </summary>
    public void Dispose() { Screen.Report(1280, 720); _e.Dispose(); }

    /// <summary>
    /// Starts a fresh HashCode on each call, so results can be compared with one another within a
    /// run. HashCode is seeded per process, so a result must not be stored or compared with a
    /// constant. No frame runs in here: a change has to show in the sign straight from the current
    /// property values.
    /// </summary>
    private int Sign()
    {
        var sign = new HashCode();
        Assert.False(UiRenderer.Sign(_e, 1280, 720, ref sign));
        return sign.ToHashCode();
    }

    /// <summary>Settings that change what a graphic does, not how it looks.</summary>
    private static readonly HashSet<string> NotDrawn =
    [
        "RaycastTarget", "Enabled", "HorizontalAxis", "VerticalAxis", "DeadZone", "Sensitivity", "WholeNumbers",
        "OnValueChanged", "Target",
    ];

    /// <summary>
    /// Yields full names because the test turns them back into types with Assembly.GetType; sorting
    /// keeps the order of the cases stable.
    /// </summary>
    public static TheoryData<string> GraphicTypes()
    {
        var data = new TheoryData<string>();
        foreach (var t in typeof(Graphic).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Graphic)) && !t.IsAbstract).OrderBy(t => t.Name))
            data.Add(t.FullName!);
        return data;
    }

    /// <summary>
    /// Gives a value that differs from the current one, or null for a type it has no rule for,
    /// which the caller then skips. Green jumps to the far side of 0.5 (0.7 becomes 0.1, 0.2
    /// becomes 0.9), so the new colour stays between 0 and 1.
    /// </summary>
    private static object? Other(Type type, object? value) => type switch
    {
        _ when type == typeof(float) => (float)value! + 0.25f,
        _ when type == typeof(int) => (int)value! + 1,
        _ when type == typeof(bool) => !(bool)value!,
        _ when type == typeof(string) => (string?)value + "x",
        _ when type == typeof(PColor) => (PColor)value! with { G = ((PColor)value!).G > 0.5f ? 0.1f : 0.9f },
        _ when type == typeof(Vector2) => (Vector2)value! + new Vector2(3, 2),
        _ when type.IsEnum => Enum.GetValues(type).Cast<object>().First(v => !v.Equals(value)),
        _ => null,
    };

    [Theory]
    [MemberData(nameof(GraphicTypes))]
    public void Every_setting_a_graphic_is_drawn_with_changes_the_sign(string typeName)
    {
        var type = typeof(Graphic).Assembly.GetType(typeName)!;
        var go = new GameObject("Thing");
        go.Transform.SetParent(_canvas.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f); rt.Size = new Vector2(300, 60);
        var g = (Graphic)go.AddComponent(type);
        if (g is TextElement t) t.Text = "SIGN";
        // Half full leaves room for the 0.25 that Other adds; a full image would be clamped back
        // and the setting would go untested.
        if (g is Image img) img.FillAmount = 0.5f;
        // With a maximum of 10 the value 4 can become 4.25 without being clamped.
        if (g is Slider s) { s.MaxValue = 10; s.Value = 4; }
        _host.RunFrames(1);

        var unchanged = new List<string>();
        int tried = 0;
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Inherited properties are tried as well, except those declared on Component itself.
            if (!p.CanWrite || p.SetMethod is not { IsPublic: true } || p.DeclaringType == typeof(Component) || NotDrawn.Contains(p.Name)) continue;
            var before = p.GetValue(g);
            var other = Other(p.PropertyType, before);
            if (other == null) continue;
            int a = Sign();
            p.SetValue(g, other);
            if (Equals(p.GetValue(g), before)) { continue; } // kept as it was (clamped)
            tried++;
            // Names are collected rather than asserted here, so one failure lists all the settings
            // that were missed.
            if (Sign() == a) unchanged.Add(p.Name);
            p.SetValue(g, before);
            // Restoring the value must restore the sign too; otherwise the next property would
            // start from a changed graphic.
            Assert.Equal(a, Sign());
        }
        // Without this a type whose properties were all skipped would pass with nothing checked.
        Assert.True(tried > 0, $"{type.Name}: no setting was tried");
        Assert.True(unchanged.Count == 0, $"{type.Name}: changing {string.Join(", ", unchanged)} leaves the sign as it was");

        // Where it is and whether it shows change it too.
        int here = Sign();
        rt.Position += new Vector2(5, 0);
        Assert.NotEqual(here, Sign());
        go.SetActive(false);
        Assert.NotEqual(here, Sign());
    }

    [Fact]
    public void A_button_pressed_or_disabled_changes_its_images_sign_and_the_map_follows_its_target_and_icons()
    {
        var go = new GameObject("Button");
        go.Transform.SetParent(_canvas.Transform, false);
        go.AddComponent<RectTransform>().Size = new Vector2(200, 80);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        _host.RunFrames(1);
        int idle = Sign();
        button.Interactable = false;
        Assert.NotEqual(idle, Sign());
        button.Interactable = true;
        // Going back to the idle look must give the idle sign again, so the sign depends on the
        // state and not on how it was reached.
        Assert.Equal(idle, Sign());

        var mapGo = new GameObject("Map");
        mapGo.Transform.SetParent(_canvas.Transform, false);
        mapGo.AddComponent<RectTransform>().Size = new Vector2(200, 200);
        var map = mapGo.AddComponent<Minimap>();
        var player = new GameObject("Player");
        map.Target = player.Transform;
        var enemy = new GameObject("Enemy");
        enemy.AddComponent<MapIcon>();
        _host.RunFrames(1);
        int still = Sign();
        // Two signs with no change between them must agree, or the differences asserted below
        // would prove nothing.
        Assert.Equal(still, Sign());
        player.Transform.Position += new Vector3(1, 0, 0);
        int moved = Sign();
        Assert.NotEqual(still, moved);
        // Compared with the sign taken after the player moved, so this difference comes from the
        // icon's object alone.
        enemy.Transform.Position += new Vector3(0, 0, 2);
        Assert.NotEqual(moved, Sign());
    }
}
