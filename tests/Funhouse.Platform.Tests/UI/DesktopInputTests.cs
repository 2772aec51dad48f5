/*
 * Drives a headless engine frame by frame and checks how mouse, keyboard and touch input reach the
 * widgets. The helpers build centred elements on one canvas and feed raw input; the Left and Key
 * helpers also run frames, since input takes effect only when a frame is processed. Buttons write
 * their events to a shared list, so tests compare exact order as well as presence. The final test
 * bypasses the engine and steps the button queue directly.
 */
using System.Numerics;
using Funhouse.Platform.UI;

namespace Funhouse.Platform.Tests.UI;

/// <summary>The desktop's input rules: mouse-look capture, clicks, keys under modal panels, touch mode, queued button events.</summary>
public sealed class DesktopInputTests : IDisposable
{
    private readonly Engine _e = new() { RethrowComponentExceptions = true };
    private readonly HeadlessHost _host;
    private readonly GameObject _canvas;
    private UiSystem Ui => _e.GetSystem<UiSystem>();

    public DesktopInputTests()
    {
        // Screen size and touches are static and outlive the engine, so they are reset here and
        // again in Dispose to keep one test from affecting the next.
        Screen.Report(1280, 720); PointerInput.Touches.Clear();
        _host = new HeadlessHost(_e);
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() { Screen.Report(1280, 720); PointerInput.Touches.Clear(); _e.Dispose(); }

    /// <summary>
    /// Anchors and pivot all sit in the middle, so pos is the offset of the element's centre from
    /// its parent's centre. The parent defaults to the canvas.
    /// </summary>
    private GameObject Element(string name, Vector2 pos, Vector2 size, GameObject? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent((parent ?? _canvas).Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f, 0.5f); rt.Position = pos; rt.Size = size;
        return go;
    }

    /// <summary>
    /// Each event adds the button's name and kind to the log, so a whole click reads as press,
    /// release, click.
    /// </summary>
    private Button LoggedButton(string name, Vector2 pos, List<string> log, GameObject? parent = null)
    {
        var go = Element(name, pos, new(100, 60), parent);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.OnPress.AddListener(() => log.Add(name + " press"));
        b.OnRelease.AddListener(() => log.Add(name + " release"));
        b.OnClick.AddListener(() => log.Add(name + " click"));
        return b;
    }

    private GameObject ModalPanel(string name)
    {
        var p = Element(name, Vector2.Zero, new(500, 400));
        p.AddComponent<Image>();
        p.AddComponent<Panel>();
        return p;
    }

    /// <summary>
    /// Turns an offset from the canvas centre into screen pixels. The canvas is 1280 by 720 units
    /// with its centre at (640, 360), so (-400, -250) becomes (240, 110), then multiplied by the UI
    /// scale.
    /// </summary>
    private static Vector2 At(Vector2 canvasFromCentre) => (new Vector2(640, 360) + canvasFromCentre) * UiSystem.Scale;
    private void Mouse(Vector2 canvasFromCentre) => _e.Input.MousePosition = At(canvasFromCentre);
    /// <summary>
    /// One frame runs after each change, so a press and its release are seen in separate frames.
    /// Mouse runs none, so a move takes effect together with the next button change.
    /// </summary>
    private void Left(bool down) { _e.Input.SetMouseButton(MouseButton.Left, down); _host.RunFrames(1); }
    /// <summary>
    /// Press and release each get a frame, so a bound button goes through its full press, release
    /// and click.
    /// </summary>
    private void Key(KeyCode k) { _e.Input.SetKey(k, true); _host.RunFrames(1); _e.Input.SetKey(k, false); _host.RunFrames(1); }

    [Fact]
    public void A_view_that_looks_with_the_mouse_captures_the_pointer_and_each_holder_releases_it_until_it_ends()
    {
        var looker = new GameObject("View").AddComponent<RectTransform>();
        // Starts hidden, because an open modal panel would prevent the capture this test begins
        // with.
        var pause = ModalPanel("Pause"); pause.SetActive(false);
        var log = new List<string>();
        var button = LoggedButton("Menu", new(-400, -250), log);
        _host.RunFrames(1);
        Assert.False(_e.Input.PointerCaptured);                      // menus never capture
        // With no view asking for mouse look, the toggle key has nothing to capture.
        Key(MouseLookToggle);
        Assert.False(_e.Input.PointerCaptured);

        Ui.WantMouseLook(looker, true); _host.RunFrames(1);
        Assert.True(_e.Input.PointerCaptured);                       // from the level's first frame

        // Each entry pairs a condition that must free the pointer with the step that ends it. They
        // are tried one at a time, and the pointer must be captured again after each, so no
        // condition may leave anything behind for the next.
        var holders = new (string What, Action Hold, Action Let)[]
        {
            ("a modal panel", () => pause.SetActive(true), () => pause.SetActive(false)),
            ("the pause", () => _e.Clock.TimeScale = 0f, () => _e.Clock.TimeScale = 1f),
            ("an overlay", () => _e.Input.Blocked = true, () => _e.Input.Blocked = false),
            ("a lost focus", () => _e.Input.WindowFocused = false, () => _e.Input.WindowFocused = true),
        };
        foreach (var (what, hold, let) in holders)
        {
            hold(); _host.RunFrames(1);
            Assert.False(_e.Input.PointerCaptured, what);
            let(); _host.RunFrames(1);
            Assert.True(_e.Input.PointerCaptured, $"captured again after {what}");
        }

        Key(MouseLookToggle);                                        // Tab frees it
        Assert.False(_e.Input.PointerCaptured);
        // The order matters: the pointer was freed by the key first, so the panel's opening and
        // closing must restore the freed state, not the capture.
        pause.SetActive(true); _host.RunFrames(1); pause.SetActive(false); _host.RunFrames(1);
        Assert.False(_e.Input.PointerCaptured);                      // a panel closing does not take back a freed pointer
        Mouse(new(-400, -250)); Left(true); Left(false);             // a click on a button presses it
        Assert.Equal(["Menu press", "Menu release", "Menu click"], log);
        Assert.False(_e.Input.PointerCaptured);
        // No button lies at (200, 100), so the click falls through to the view.
        Mouse(new(200, 100)); Left(true);                            // a click on the view captures it again
        Assert.True(_e.Input.PointerCaptured);
        Left(false);
        // Once the view withdraws its wish, capture ends without any key or click.
        Ui.WantMouseLook(looker, false); _host.RunFrames(1);
        Assert.False(_e.Input.PointerCaptured);
        GC.KeepAlive(button);
    }

    private const KeyCode MouseLookToggle = KeyCode.Tab;

    [Fact]
    public void A_click_counts_on_the_widget_where_both_its_press_and_its_release_land()
    {
        var log = new List<string>();
        LoggedButton("A", new(-200, 0), log);
        LoggedButton("B", new(200, 0), log);
        Mouse(new(-200, 0)); Left(true);
        Mouse(new(200, 0)); Left(false);                             // moved and let go over B in one frame
        // A still gets its release, so it can't stay stuck down, but no click; B gets nothing
        // because the press did not start there.
        Assert.Equal(["A press", "A release"], log);
        log.Clear();
        Mouse(new(200, 0)); Left(true); Left(false); Left(true); Left(false);   // a double click
        Assert.Equal(["B press", "B release", "B click", "B press", "B release", "B click"], log);
    }

    [Fact]
    public void A_key_works_a_screen_button_only_when_a_click_on_it_could()
    {
        var log = new List<string>();
        var reload = LoggedButton("Reload", new(300, 200), log);
        reload.KeyBinding = KeyCode.R;
        var panel = ModalPanel("Pause");
        var resume = LoggedButton("Resume", Vector2.Zero, log, panel);
        resume.KeyBinding = KeyCode.Enter;
        // Added to the canvas after Pause, so Confirm is the topmost panel and only its own button
        // may answer.
        var inner = ModalPanel("Confirm"); inner.Transform.SetParent(_canvas.Transform, false);
        var yes = LoggedButton("Yes", Vector2.Zero, log, inner);
        yes.KeyBinding = KeyCode.Y;

        Key(KeyCode.R); Key(KeyCode.Enter);                          // under the topmost panel: neither answers
        Assert.Empty(log);
        Key(KeyCode.Y);
        Assert.Equal(["Yes press", "Yes release", "Yes click"], log);
        log.Clear();
        // With Confirm closed, Pause is on top again: Enter now works Resume, while Reload is
        // still covered.
        inner.SetActive(false);
        Key(KeyCode.R);                                              // still under the pause panel
        Assert.Empty(log);
        Key(KeyCode.Enter);
        Assert.Equal(["Resume press", "Resume release", "Resume click"], log);
        log.Clear();
        panel.SetActive(false);
        reload.GameObject.SetActive(false);
        Key(KeyCode.R);                                              // hidden
        Assert.Empty(log);
        // Visible again but not interactable, which blocks the key just as it would block a click.
        reload.GameObject.SetActive(true); reload.Interactable = false;
        Key(KeyCode.R);
        Assert.Empty(log);
        reload.Interactable = true;
        Key(KeyCode.R);
        Assert.Equal(["Reload press", "Reload release", "Reload click"], log);
    }

    [Fact]
    public void Screen_controls_are_drawn_and_hit_only_in_touch_mode_and_their_keys_work_them_always()
    {
        var log = new List<string>();
        var fire = LoggedButton("Fire", new(400, 200), log);
        fire.ScreenControl = true;
        fire.KeyBinding = KeyCode.F;
        var stick = Element("Stick", new(-400, 200), new(200, 200)).AddComponent<Joystick>();
        var offer = LoggedButton("Health", new(0, 250), log);      // offers always show
        _host.RunFrames(1);
        Assert.DoesNotContain(fire.GameObject, Ui.DrawOrder());
        Assert.DoesNotContain(stick.GameObject, Ui.DrawOrder());
        Assert.Contains(offer.GameObject, Ui.DrawOrder());
        // The control is left out of drawing and hit testing, yet its object stays active, which
        // is why its key can still work it below.
        Assert.True(fire.GameObject.ActiveInHierarchy);
        Mouse(new(400, 200)); Left(true); Left(false);
        Assert.Empty(log);                                           // a mouse alone never starts touch mode
        Key(KeyCode.F);
        Assert.Equal(["Fire press", "Fire release", "Fire click"], log);
        log.Clear();

        // A touch that appears in one frame and is gone in the next is a tap. It both switches
        // touch mode on and presses the button under it, so the first tap is not lost.
        PointerInput.Touches.Add((0, At(new(400, 200)))); _host.RunFrames(1);
        PointerInput.Touches.Clear(); _host.RunFrames(1);
        Assert.True(Ui.TouchMode);
        Assert.Equal(["Fire press", "Fire release", "Fire click"], log);
        Assert.Contains(stick.GameObject, Ui.DrawOrder());
        Key(KeyCode.W);                                              // the keyboard ends it
        Assert.False(Ui.TouchMode);

        // Always draws the controls although touch mode has just ended; Never hides them even
        // after the touch below.
        Ui.ControlsMode = ScreenControlsMode.Always;
        Assert.Contains(fire.GameObject, Ui.DrawOrder());
        Ui.ControlsMode = ScreenControlsMode.Never;
        PointerInput.Touches.Add((0, At(new(0, 0)))); _host.RunFrames(1); PointerInput.Touches.Clear(); _host.RunFrames(1);
        Assert.DoesNotContain(fire.GameObject, Ui.DrawOrder());
    }

    [Fact]
    public void While_captured_the_left_button_works_the_fire_button_but_not_under_a_panel()
    {
        var log = new List<string>();
        var fire = LoggedButton("Fire", new(400, 200), log);
        fire.ScreenControl = true;
        fire.MouseBinding = LookModeMouse.Left;
        Ui.WantMouseLook(fire, true); _host.RunFrames(1);
        // The pointer is at the centre, far from the button at (400, 200), so the press can only
        // come through the mouse binding.
        Mouse(new(0, 0)); Left(true);
        Assert.Equal(["Fire press"], log);
        // Holding for more frames must keep IsPressed true without adding another press to the
        // log, as the exact list after the release confirms.
        _host.RunFrames(3);
        Assert.True(fire.IsPressed);                                 // held: the rifle's automatic fire
        Left(false);
        Assert.Equal(["Fire press", "Fire release", "Fire click"], log);
        log.Clear();
        var panel = ModalPanel("Won");
        // The new panel needs a frame to release the captured pointer before the click is tried.
        _host.RunFrames(1);
        Left(true); Left(false);
        Assert.Empty(log);
        GC.KeepAlive(panel);
    }

    /// <summary>
    /// In events, L or R names the button and D or U means down or up. In frames, each group
    /// between bars is the state after one frame, with a dot for a button that is up. For "LD LU RD
    /// RU", frame one takes LD and stops at LU, as left has already changed; frame two takes LU and
    /// RD, giving ".R"; frame three takes RU.
    /// </summary>
    [Theory]
    [InlineData("LD LU", "L.|..")]              // an instant click: down one frame, up the next
    [InlineData("LD LU LD LU", "L.|..|L.|..")]  // a double click in one poll: two whole clicks
    [InlineData("LD RD LU RU", "LR|..")]          // both down, then both up the next frame
    [InlineData("LD LD LU", "L.|..")]           // a repeated press changes nothing
    [InlineData("LD LU RD RU", "L.|.R|..")]     // the right click waits behind the left one
    [InlineData("", "..")]
    public void Button_events_of_one_poll_are_handed_out_in_order_one_change_per_button_per_frame(string events, string frames)
    {
        var pending = new Queue<MouseEventHook.ButtonEvent>();
        // "LD" becomes button 0 with down true, and "RU" becomes button 1 with down false.
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            pending.Enqueue(new(e[0] == 'L' ? 0 : 1, e[1] == 'D'));
        // The same held array goes into each call, so button states carry over from frame to
        // frame.
        var held = new bool[3]; var moved = new bool[3]; var later = new List<MouseEventHook.ButtonEvent>();
        var seen = new List<string>();
        // The expected text sets how many frames are run; the row without events still runs one.
        foreach (var _ in frames.Split('|'))
        {
            ButtonSchedule.Next(pending, held, moved, later);
            seen.Add($"{(held[0] ? 'L' : '.')}{(held[1] ? 'R' : '.')}");
        }
        Assert.Equal(frames, string.Join('|', seen));
        // An event still waiting would mean the queue needed more frames than the row expects.
        Assert.Empty(pending);
    }
}
