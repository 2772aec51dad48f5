/*
 * Drives the real interface system through simulated mouse, key and touch input, with no window.
 * Element places objects on the canvas, Press, Move and Release change the input and run a frame
 * so that the widgets react, and the tests then read event logs, values or axes. Other tests call
 * the layout, fill and map calculations directly. The screen size and the touch list are static,
 * so the constructor and Dispose both reset them. At 1280 by 720 the canvas centre is (640, 360),
 * from which most click positions here are worked out.
 */
using System.Numerics;
using Funhouse.Platform.UI;

namespace Funhouse.Platform.Tests.UI;

/// <summary>Interface layout, hit tests, pointers and widgets without a window.</summary>
public sealed class UiLogicTests : IDisposable
{
    private readonly Engine _e = new() { RethrowComponentExceptions = true };
    private readonly HeadlessHost _host;
    private readonly GameObject _canvas;

    public UiLogicTests()
    {
        Screen.Report(1280, 720); PointerInput.Touches.Clear();
        _host = new HeadlessHost(_e);
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() { Screen.Report(1280, 720); PointerInput.Touches.Clear(); _e.Dispose(); }

    /// <summary>
    /// Uses the anchor as the pivot unless told otherwise, so an element anchored to a corner sits
    /// inside it and its position reads as a margin: anchor (1, 1) with position (-50, -60) leaves
    /// 50 to the right and 60 below. Without a parent it goes directly on the canvas, above the
    /// siblings added before it.
    /// </summary>
    private GameObject Element(string name, Vector2 anchor, Vector2 pos, Vector2 size, GameObject? parent = null, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent((parent ?? _canvas).Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor; rt.Pivot = pivot ?? anchor; rt.Position = pos; rt.Size = size;
        return go;
    }

    /// <summary>
    /// Points are given in canvas units and multiplied by the scale, because the input holds window
    /// pixels. The button stays down after this returns, so a Move that follows is a drag until
    /// Release is called.
    /// </summary>
    private void Press(Vector2 canvasPoint) { _e.Input.MousePosition = canvasPoint * UiSystem.Scale; _e.Input.SetMouseButton(MouseButton.Left, true); _host.RunFrames(1); }
    private void Move(Vector2 canvasPoint) { _e.Input.MousePosition = canvasPoint * UiSystem.Scale; _host.RunFrames(1); }
    private void Release() { _e.Input.SetMouseButton(MouseButton.Left, false); _host.RunFrames(1); }

    [Theory]
    [InlineData(1280, 720)]   // 16:9
    [InlineData(1920, 1080)]  // 16:9, larger
    [InlineData(960, 720)]    // 4:3
    [InlineData(1024, 768)]   // 4:3
    [InlineData(1680, 720)]   // 21:9
    [InlineData(2560, 1080)]  // 21:9
    public void Corner_anchored_elements_keep_their_margins_and_the_reference_always_fits(int w, int h)
    {
        // At 960 by 720 the width is the tighter side: the scale is 0.75 and the canvas 1280 by
        // 960, with spare height. At 1680 by 720 the scale is 1 and the canvas 1680 wide, with
        // spare width.
        float k = UiLayout.CanvasScale(w, h);
        var canvas = UiLayout.CanvasRect(w, h);
        Assert.True(canvas.Width >= 1280f - 0.01f && canvas.Height >= 720f - 0.01f, "the whole reference layout fits");
        Assert.True(MathF.Abs(canvas.Width - 1280f) < 0.01f || MathF.Abs(canvas.Height - 720f) < 0.01f, "one side matches the reference");
        var fire = UiLayout.Place(canvas, Vector2.One, Vector2.One, Vector2.One, new(-60, -70), new(170, 170));
        Assert.Equal(canvas.Width - 60f, fire.Right, 3);
        Assert.Equal(canvas.Height - 70f, fire.Bottom, 3);
        Assert.Equal(170f * k, fire.Scaled(k).Width, 2);
        // With anchors at opposite corners the size is added to the parent's size, so zero gives
        // exactly the parent.
        var stretched = UiLayout.Place(canvas, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Assert.Equal(canvas, stretched);
        var title = UiLayout.Place(canvas, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 18), new(700, 70));
        Assert.Equal(canvas.Width / 2f, title.Center.X, 3);
        Assert.Equal(18f, title.Y, 3);
    }

    [Fact]
    public void Stretched_anchors_with_a_size_inset_the_parent()
    {
        // The width is 400 - 20 = 380 and the height 200 - 10 = 190. The centred pivot splits the
        // difference evenly, moving the left edge from 100 to 110 and the top from 50 to 55.
        var r = UiLayout.Place(new UiRect(100, 50, 400, 200), new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -10));
        Assert.Equal(new UiRect(110, 55, 380, 190), r);
    }

    [Fact]
    public void A_click_reaches_the_topmost_button_and_a_release_elsewhere_is_no_click()
    {
        // A covers x from 540 to 740 and the cover from 640 to 740, so 690 lies on both and 560 on
        // A alone.
        var a = Element("A", new(0.5f, 0.5f), Vector2.Zero, new(200, 100)).AddComponent<Button>();
        var cover = Element("Cover", new(0.5f, 0.5f), new(50, 0), new(100, 100));
        var b = cover.AddComponent<Button>();
        cover.AddComponent<Image>();
        var log = new List<string>();
        a.OnClick.AddListener(() => log.Add("a click"));
        b.OnPress.AddListener(() => log.Add("b press"));
        b.OnRelease.AddListener(() => log.Add("b release"));
        b.OnClick.AddListener(() => log.Add("b click"));

        Press(new(690, 360)); Release();                  // over both: the later sibling is on top
        Assert.Equal(["b press", "b release", "b click"], log);
        log.Clear();
        Press(new(560, 360)); Release();                  // only A here
        Assert.Equal(["a click"], log);
        log.Clear();
        // The button that took the press still gets its release when the pointer has left it, so a
        // held action can end; the click is what is lost.
        Press(new(690, 360)); Move(new(100, 100)); Release(); // dragged off before letting go
        Assert.Equal(["b press", "b release"], log);
        log.Clear();
        cover.SetActive(false);                           // hidden panels neither draw nor catch
        Press(new(690, 360)); Release();
        Assert.Equal(["a click"], log);
    }

    [Fact]
    public void Images_on_top_block_buttons_behind_them_and_children_pass_clicks_to_their_button()
    {
        var btn = Element("Btn", new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        var b = btn.AddComponent<Button>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // The label is a child of the button, so a press on its image is passed up to the button.
        var label = Element("Label", new(0.5f, 0.5f), Vector2.Zero, new(100, 40), btn);
        label.AddComponent<Image>();                      // the button's own icon
        Press(new(640, 360)); Release();
        Assert.Equal(1, clicks);
        // The panel is a sibling added later, not a child, so its image takes the press and the
        // count stays at 1.
        var panel = Element("Panel", new(0.5f, 0.5f), Vector2.Zero, new(1280, 720));
        panel.AddComponent<Image>();
        Press(new(640, 360)); Release();
        Assert.Equal(1, clicks);
        // An image that is no raycast target is still active but lets the press through.
        panel.GetComponent<Image>()!.RaycastTarget = false;
        Press(new(640, 360)); Release();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Disabled_buttons_do_not_click_and_hiding_a_held_button_releases_it()
    {
        var go = Element("Fire", new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        var b = go.AddComponent<Button>();
        var log = new List<string>();
        b.OnPress.AddListener(() => log.Add("press"));
        b.OnRelease.AddListener(() => log.Add("release"));
        b.OnClick.AddListener(() => log.Add("click"));
        b.Interactable = false;
        Press(new(640, 360)); Release();
        Assert.Empty(log);
        b.Interactable = true;
        Press(new(640, 360));
        Assert.True(b.IsPressed);
        // The release must come from hiding the button itself: no frame runs before the log is
        // read, and the mouse is still down. It does not count as a click.
        go.SetActive(false);
        Assert.Equal(["press", "release"], log);
        // Letting go of the mouse afterwards must not send a second release.
        Release();
        Assert.Equal(["press", "release"], log);
    }

    [Fact]
    public void Bound_keys_press_on_key_down_and_release_and_click_on_key_up()
    {
        var b = Element("Shoot", new(0.5f, 0.5f), Vector2.Zero, new(100, 100)).AddComponent<Button>();
        b.KeyBinding = KeyCode.F;
        var log = new List<string>();
        b.OnPress.AddListener(() => log.Add("press"));
        b.OnRelease.AddListener(() => log.Add("release"));
        b.OnClick.AddListener(() => log.Add("click"));
        // Three frames with the key held must give one press, not one a frame.
        _e.Input.SetKey(KeyCode.F, true); _host.RunFrames(3);
        Assert.Equal(["press"], log);
        Assert.True(b.IsPressed);
        _e.Input.SetKey(KeyCode.F, false); _host.RunFrames(1);
        Assert.Equal(["press", "release", "click"], log);
        // While input is blocked a new key press adds nothing to the three entries already logged.
        _e.Input.Blocked = true;                          // an advertisement is up
        _e.Input.SetKey(KeyCode.F, true); _host.RunFrames(1);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void While_the_mouse_is_locked_for_looking_its_bound_button_works_the_fire_button()
    {
        var b = Element("Fire", new(1f, 1f), new(-50, -60), new(170, 170)).AddComponent<Button>();
        b.MouseBinding = LookModeMouse.Left;
        var log = new List<string>();
        b.OnPress.AddListener(() => log.Add("press"));
        b.OnRelease.AddListener(() => log.Add("release"));
        // The button covers x from 1060 to 1230 and y from 490 to 660, so (100, 100) is well
        // outside it.
        _e.Input.MousePosition = new Vector2(100, 100);
        Press(new(100, 100)); Release();                  // an unlocked click somewhere else does not fire
        Assert.Empty(log);
        // The capture is asked for in the button's name and takes effect when a frame runs. The
        // mouse is still at (100, 100) afterwards, so the press that follows can reach the button
        // through its MouseBinding and not by position.
        _e.GetSystem<UiSystem>().WantMouseLook(b, true); _host.RunFrames(1);   // a level's view looks with the mouse
        Assert.True(_e.Input.PointerCaptured);
        _e.Input.SetMouseButton(MouseButton.Left, true); _host.RunFrames(2);
        Assert.Equal(["press"], log);
        _e.Input.SetMouseButton(MouseButton.Left, false); _host.RunFrames(1);
        Assert.Equal(["press", "release"], log);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_inside_its_limits()
    {
        // The track runs from x 440 to 840, so 540 is 100 of 400 along, or 25 on a scale of 0 to
        // 100.
        var s = Element("S", new(0.5f, 0.5f), Vector2.Zero, new(400, 20)).AddComponent<Slider>();
        s.MinValue = 0; s.MaxValue = 100;
        Press(new(540, 360));                             // a quarter along
        Assert.Equal(25f, s.Value, 2);
        // The drag goes on outside the track, and the value stops at the limit.
        Move(new(2000, 360));
        Assert.Equal(100f, s.Value);
        Move(new(0, 360));
        Assert.Equal(0f, s.Value);
        Release();
        s.Interactable = false;
        // This point is three quarters along and would give 75 if the slider still reacted.
        Press(new(740, 360)); Release();
        Assert.Equal(0f, s.Value);
    }

    [Theory]
    [InlineData(0f, 100f, 150f, 100f)]
    [InlineData(0f, 100f, -5f, 0f)]
    [InlineData(0f, 100f, float.NaN, 0f)]
    [InlineData(10f, 20f, 15f, 15f)]
    [InlineData(20f, 10f, 25f, 20f)] // a reversed range still bounds the value
    public void Slider_values_stay_inside_the_range(float min, float max, float set, float expected)
    {
        // The slider has no canvas and no frame is run, so the setters themselves must do the
        // limiting. NaN has to be caught separately from the bounds, since comparisons with it are
        // false; it ends at 0 here.
        var s = new GameObject("S").AddComponent<Slider>();
        s.MinValue = min; s.MaxValue = max;
        s.Value = set;
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void A_slider_value_written_before_its_range_in_scene_data_survives_and_a_smaller_maximum_pulls_it_in()
    {
        // Created inactive so that the properties can be set before the slider wakes. Limiting the
        // value to the old range at that stage would lose the 80 before the maximum of 100
        // arrives.
        var go = new GameObject("S", _e.ActiveScene, active: false);
        var s = go.AddComponent<Slider>();
        s.Value = 80; s.MaxValue = 100;                   // data order: value first
        go.SetActive(true);
        Assert.Equal(80f, s.Value);
        // Once active, lowering the maximum changes the stored value at once, without a frame.
        s.MaxValue = 50;
        Assert.Equal(50f, s.Value);
        // 50 + 90 gives 140, which is cut back to 50.
        s.Value += 90;                                    // the health refill: shown at the maximum
        Assert.Equal(50f, s.Value);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amounts_are_kept_between_0_and_1(float set, float expected)
    {
        var img = new GameObject("I").AddComponent<Image>();
        // The setter does the limiting, so what is read back already lies between 0 and 1, and NaN
        // becomes 0.
        img.FillAmount = set;
        Assert.Equal(expected, img.FillAmount);
    }

    [Fact]
    public void Fills_cover_the_right_part_of_the_rectangle()
    {
        var r = new UiRect(0, 0, 200, 100);
        // The number after the method picks the starting side. For a horizontal fill 0 starts at
        // the left and 1 at the right, where a quarter of 200 leaves the strip from 150 to 200.
        // For a vertical fill 0 starts at the bottom.
        Assert.Equal(new UiRect(0, 0, 50, 100), UiLayout.LinearFill(r, FillMethod.Horizontal, 0, 0.25f).Rect);
        Assert.Equal(new UiRect(150, 0, 50, 100), UiLayout.LinearFill(r, FillMethod.Horizontal, 1, 0.25f).Rect);
        Assert.Equal(new UiRect(0, 75, 200, 25), UiLayout.LinearFill(r, FillMethod.Vertical, 0, 0.25f).Rect);
        // The texture coordinates shrink with the rectangle: the bottom quarter shows the texture
        // from 0.75 to 1, so the picture is uncovered and not squeezed.
        Assert.Equal(new Vector4(0, 0.75f, 1, 1), UiLayout.LinearFill(r, FillMethod.Vertical, 0, 0.25f).UV);
        // Radial from 12 o'clock clockwise: a quarter covers the upper right.
        Assert.True(UiLayout.InRadialFill(r, new(150, 20), 0.25f));
        // The centre is (100, 50), so this point is at the upper left, which a clockwise quarter
        // has not reached but an anticlockwise one covers.
        Assert.False(UiLayout.InRadialFill(r, new(50, 20), 0.25f));
        Assert.False(UiLayout.InRadialFill(r, new(150, 80), 0.25f));
        Assert.True(UiLayout.InRadialFill(r, new(50, 20), 0.25f, clockwise: false));
        // The lower left lies between a half and three quarters of the way round clockwise, so a
        // fill of 0.8 includes it.
        Assert.True(UiLayout.InRadialFill(r, new(50, 80), 0.8f));
    }

    [Fact]
    public void The_joystick_feeds_the_movement_axes_and_centres_on_release()
    {
        var j = Element("Stick", new(0, 1), new(60, -50), new(200, 200)).AddComponent<Joystick>();
        _e.GetSystem<UiSystem>().ControlsMode = ScreenControlsMode.Always; // the mouse works it while it is shown
        var c = j.Rect.Center;
        Press(c);
        // The stick is 200 wide, so 100 from its centre is full deflection.
        Move(c + new Vector2(100, 0));
        Assert.Equal(1f, _e.Input.GetAxisRaw("Horizontal"), 3);
        // Screen y grows downwards, so a negative offset pushes the stick up and gives a positive
        // vertical axis. The distance of 300 is limited to 1.
        Move(c + new Vector2(0, -300));                   // up the screen, beyond the rim
        Assert.Equal(1f, _e.Input.GetAxisRaw("Vertical"), 3);
        Assert.Equal(0f, _e.Input.GetAxisRaw("Horizontal"), 3);
        Release();
        Assert.Equal(0f, _e.Input.GetAxisRaw("Vertical"));
        _e.Input.SetKey(KeyCode.W, true);                 // the keyboard feeds the same axis
        _host.RunFrames(1);
        Assert.Equal(1f, _e.Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Touches_work_the_joystick_and_the_look_pad_at_once()
    {
        var stick = Element("Stick", new(0, 1), new(60, -50), new(200, 200)).AddComponent<Joystick>();
        var pad = Element("Pad", new(1, 0.5f), Vector2.Zero, new(600, 720)).AddComponent<LookPad>();
        // Touches are given in window pixels, so canvas positions and movements are both
        // multiplied by the scale.
        float k = UiSystem.Scale;
        var sc = stick.Rect.Center * k; var pc = pad.Rect.Center * k;
        // The first number identifies the finger. Both fingers must land in one frame before they
        // move in the next, so that each widget takes hold of its own finger.
        PointerInput.Touches.Add((0, sc)); PointerInput.Touches.Add((1, pc));
        _host.RunFrames(1);
        PointerInput.Touches[0] = (0, sc + new Vector2(-100, 0) * k);
        PointerInput.Touches[1] = (1, pc + new Vector2(10, -5) * k);
        _host.RunFrames(1);
        Assert.Equal(-1f, _e.Input.GetAxisRaw("Horizontal"), 3);
        // The pad reports movement in canvas units times its sensitivity. A finger moving up by 5
        // has a y change of -5 and gives +5 on the vertical camera axis.
        Assert.Equal(10 * pad.Sensitivity, _e.Input.GetAxisRaw("CameraX"), 3);
        Assert.Equal(5 * pad.Sensitivity, _e.Input.GetAxisRaw("CameraY"), 3);
        // The pad measures movement since the last frame, so a still finger gives 0, whereas the
        // stick measures the distance from its centre.
        _host.RunFrames(1);                               // resting finger: no turning
        Assert.Equal(0f, _e.Input.GetAxisRaw("CameraX"));
        PointerInput.Touches.Clear();
        _host.RunFrames(1);
        Assert.Equal(0f, _e.Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Removing_a_map_icon_takes_it_off_at_once_and_destroying_it_too()
    {
        var ui = _e.GetSystem<UiSystem>();
        var clown = new GameObject("Clown").AddComponent<MapIcon>();
        var key = new GameObject("Key").AddComponent<MapIcon>();
        key.Kind = MapIconKind.Pickup;
        // No frame has run, so an icon joins the list as soon as it is added.
        Assert.Equal(2, ui.MapIcons.Count);
        clown.Remove();
        Assert.Equal([key], ui.MapIcons);
        // Switching the object off and on must not register the removed icon again.
        clown.GameObject.SetActive(false); clown.GameObject.SetActive(true);
        Assert.Equal([key], ui.MapIcons);                 // removed for good
        // A frame is run before the list is checked, unlike with Remove, which is checked at once.
        Objects.Destroy(key);
        _host.RunFrames(1);
        Assert.Empty(ui.MapIcons);
        Assert.Equal(MapIcon.KindColor(MapIconKind.Pickup), key.DisplayColor);
    }

    [Fact]
    public void Minimap_points_put_plus_x_right_and_plus_z_up_and_turn_with_the_heading()
    {
        var map = Element("Map", new(1, 0), Vector2.Zero, new(200, 200)).AddComponent<Minimap>();
        map.Range = 10;
        var r = new UiRect(0, 0, 200, 200);
        // A range of 10 spans the half width of 100, so a metre is 10 pixels and 5 m to the right
        // lands at 150. North is up, so 5 m along +Z lowers y from 100 to 50.
        Assert.Equal(new Vector2(150, 100), map.MapPoint(r, Vector3.Zero, 0, new(5, 0, 0)));
        Assert.Equal(new Vector2(100, 50), map.MapPoint(r, Vector3.Zero, 0, new(0, 0, 5)));
        map.RotateWithTarget = true;
        var p = map.MapPoint(r, Vector3.Zero, 90, new(5, 0, 0)); // facing +X: +X is straight ahead
        Assert.Equal(100f, p.X, 3);
        Assert.Equal(50f, p.Y, 3);
    }

    [Fact]
    public void Both_text_labels_get_and_set_their_text_and_are_told_apart()
    {
        // Both labels sit on one object, so a lookup by one type must not return the other.
        var go = new GameObject("Timer");
        var plain = go.AddComponent<TextLabel>();
        var styled = go.AddComponent<StyledTextLabel>();
        plain.SetText("01:00"); styled.Text = "00:59";
        Assert.Equal("01:00", plain.GetText());
        Assert.Equal("00:59", styled.GetText());
        Assert.Same(plain, go.GetComponent<TextLabel>());
        Assert.Same(styled, go.GetComponent<StyledTextLabel>());
        // Plain labels let the pointer through unless told otherwise, so text does not block what
        // lies behind it.
        Assert.False(plain.RaycastTarget);
    }
}
