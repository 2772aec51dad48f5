/*
 * Draws interfaces in a real window and checks the resulting pixels. The first class samples
 * points or counts pixels by colour, at places worked out from the layout in canvas units times
 * UiLayout.CanvasScale. The second draws one busy scene twice, with the renderer's shortcuts off
 * and then on, and demands equal colours. Both build their elements with a helper and use a
 * DrawRig for the window, disposed at the end of each test.
 */
using System.Numerics;
using Funhouse.Platform.Tests.Rendering;
using Funhouse.Platform.UI;
using PColor = Funhouse.Platform.Color;

namespace Funhouse.Platform.Tests.UI;

/// <summary>
/// Sharing one xUnit collection keeps the two classes from running at the same time, which matters
/// because they use a window and one of them switches a static renderer setting.
/// </summary>
[Collection("window")]
public sealed class UiPixelTests
{
    /// <summary>
    /// Anchor and pivot are the same, so positions act as margins from a corner or offsets from the
    /// middle.
    /// </summary>
    private static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor; rt.Position = pos; rt.Size = size;
        return go;
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    [InlineData(1680, 720)]
    public void Widgets_draw_where_the_layout_puts_them_at_every_aspect(int w, int h)
    {
        using var rig = new DrawRig(w, h);
        var canvas = new GameObject("HUD");
        canvas.AddComponent<Canvas>();
        // A red square in the bottom-right corner, a half-filled green bar at the top left, a label in the middle.
        var corner = Element(canvas, "Fire", Vector2.One, new(-20, -20), new(100, 100)).AddComponent<Image>();
        corner.Color = PColor.Red;
        var bar = Element(canvas, "Bar", Vector2.Zero, new(20, 20), new(400, 40)).AddComponent<Image>();
        bar.Color = PColor.Green; bar.FillAmount = 0.5f;
        var label = Element(canvas, "Title", new(0.5f, 0.5f), Vector2.Zero, new(600, 100)).AddComponent<TextLabel>();
        label.Text = "HELLO"; label.FontSize = 80; label.Color = PColor.White;
        var dial = Element(canvas, "Dial", new(0, 1), new(20, -20), new(200, 200)).AddComponent<Image>();
        dial.Color = PColor.Blue; dial.FillMethod = FillMethod.Radial; dial.FillAmount = 0.25f;

        // Drawing comes after the whole scene is set up, and the checks below read this one
        // captured frame.
        var f = rig.Draw(2);
        Assert.Equal(w, f.Width);
        float k = UiLayout.CanvasScale(w, h);
        // The square's centre is its margin of 20 plus half its size, 50, from both edges: (1210,
        // 650) at 1280 by 720.
        int cx = (int)(w - (20 + 50) * k), cy = (int)(h - (20 + 50) * k);
        Assert.True(Frame.Reddish(f.At(cx, cy)), $"corner image at {cx},{cy}");
        // The square ends 120 units from the right edge, so 130 is just past it.
        Assert.False(Frame.Reddish(f.At((int)(w - 130 * k), cy)));
        // The bar runs from x 20 to 420 and half of it ends at 220. The samples at 120 and 320 are
        // the middles of the filled and the empty half, and y 40 is the bar's middle.
        Assert.True(Frame.Greenish(f.At((int)((20 + 100) * k), (int)(40 * k))), "filled half of the bar");
        Assert.False(Frame.Greenish(f.At((int)((20 + 300) * k), (int)(40 * k))), "empty half of the bar");
        // Counts within the label's own 600 by 100 rectangle. The number of pixels grows with the
        // area, so the threshold is scaled by k squared.
        int white = f.Count(w / 2 - (int)(300 * k), h / 2 - (int)(50 * k), w / 2 + (int)(300 * k), h / 2 + (int)(50 * k), c => c.R > 200 && c.G > 200 && c.B > 200);
        Assert.True(white > 500 * k * k, $"the label's glyphs ({white} white pixels)");
        // The dial's centre is 20 + 100 = 120 units from the left and the bottom. Dividing h by k
        // gives the canvas height, so the subtraction is done in canvas units before scaling to
        // pixels.
        var dc = new Vector2(120, h / k - 120) * k;
        Assert.True(Frame.Bluish(f.At(dc + new Vector2(40, -40) * k)), "the dial's first quarter (upper right)");
        Assert.False(Frame.Bluish(f.At(dc + new Vector2(-40, -40) * k)), "the rest of the dial is empty");
    }

    [WindowFact]
    public void Hidden_panels_are_not_drawn_and_later_siblings_draw_on_top()
    {
        using var rig = new DrawRig(640, 360);
        var canvas = new GameObject("HUD");
        canvas.AddComponent<Canvas>();
        var under = Element(canvas, "Under", new(0.5f, 0.5f), Vector2.Zero, new(400, 400)).AddComponent<Image>();
        under.Color = PColor.Blue;
        // Added after the blue image and smaller than it, so red in the middle means the later
        // sibling was drawn on top.
        var panel = Element(canvas, "Panel", new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        panel.AddComponent<Image>().Color = PColor.Red;
        var f = rig.Draw();
        Assert.True(Frame.Reddish(f.At(f.Width / 2, f.Height / 2)));
        // Hiding the panel must uncover the blue image in the very next draw.
        panel.SetActive(false);
        f = rig.Draw();
        Assert.True(Frame.Bluish(f.At(f.Width / 2, f.Height / 2)));
    }

    [WindowFact]
    public void Styled_labels_draw_their_outline_and_sliders_their_fill()
    {
        using var rig = new DrawRig(640, 360);
        var canvas = new GameObject("HUD");
        canvas.AddComponent<Canvas>();
        // A blue backdrop over the whole canvas keeps an empty black background from being counted
        // as outline.
        var back = Element(canvas, "Back", new(0.5f, 0.5f), Vector2.Zero, new(1280, 720)).AddComponent<Image>();
        back.Color = PColor.Blue;
        var t = Element(canvas, "T", new(0.5f, 0.3f), Vector2.Zero, new(800, 200)).AddComponent<StyledTextLabel>();
        t.Text = "OUTLINE"; t.FontSize = 120; t.Color = PColor.White; t.OutlineColor = PColor.Black; t.OutlineWidth = 6;
        // The pivot is 0.8 down the slider as well, so 32 of its 40 units lie above that height
        // and 8 below, and the sampling row at 0.8 of the frame still crosses it.
        var s = Element(canvas, "S", new(0.5f, 0.8f), Vector2.Zero, new(600, 40)).AddComponent<Slider>();
        s.MaxValue = 10; s.Value = 7.5f; s.FillColor = PColor.Red;
        var f = rig.Draw();
        int black = f.Count(0, 0, f.Width, f.Height / 2, c => c.R < 30 && c.G < 30 && c.B < 30);
        Assert.True(black > 300, $"outline pixels: {black}");
        float k = UiLayout.CanvasScale(f.Width, f.Height);
        int y = (int)(f.Height * 0.8f);
        // The slider reaches 300 units either side of the middle, and 75% of 600 ends 150 to the
        // right. The samples at 100 and 250 lie on either side of that end.
        Assert.True(Frame.Reddish(f.At((int)(f.Width / 2 + 100 * k), y)), "fill up to 75%");
        Assert.False(Frame.Reddish(f.At((int)(f.Width / 2 + 250 * k), y)));
    }

    [WindowFact]
    public void Long_text_wraps_between_words_inside_its_rectangle()
    {
        using var rig = new DrawRig(1280, 720);
        var canvas = new GameObject("HUD");
        canvas.AddComponent<Canvas>();
        var t = Element(canvas, "Story", new(0.5f, 0.5f), Vector2.Zero, new(300, 400)).AddComponent<TextLabel>();
        t.Text = "the clowns are waiting for you in the dark tent behind the old carousel";
        t.FontSize = 30; t.Color = PColor.White; t.Alignment = TextAlign.Top;
        var f = rig.Draw();
        bool White((int R, int G, int B) c) => c.R > 200 && c.G > 200 && c.B > 200;
        // The rectangle's half width is 150; the 5 pixels more leave room for soft glyph edges.
        // White outside these bounds means the text ran over instead of wrapping.
        Assert.Equal(0, f.Count(0, 0, 640 - 155, 720, White) + f.Count(640 + 155, 0, 1280, 720, White));
        int rows = 0;
        // Goes through the rectangle's own 400 rows and counts those with some white in them, so
        // gaps between lines add nothing.
        for (int y = 160; y < 560; y++) if (f.Count(490, y, 790, y + 1, White) > 0) rows++;
        Assert.True(rows > 45, $"several lines of text ({rows} pixel rows; one line has at most 30)");
    }

    [WindowFact]
    public void The_minimap_shows_icons_where_they_are_and_a_removed_icon_is_gone_in_the_next_frame()
    {
        using var rig = new DrawRig(1280, 720);
        var player = new GameObject("Player") { Tag = "Player" };
        var canvas = new GameObject("HUD");
        canvas.AddComponent<Canvas>();
        var map = Element(canvas, "Map", new(0.5f, 0.5f), Vector2.Zero, new(400, 400)).AddComponent<Minimap>();
        // The black background leaves the icon as the source of red inside the map.
        map.Range = 10; map.Color = PColor.Black;
        var clown = new GameObject("Clown");
        clown.Transform.Position = new Vector3(5, 0, 0);
        var icon = clown.AddComponent<MapIcon>();
        icon.Size = 20;
        var f = rig.Draw();
        // 5 m to the right of the player on a map of radius 10 m and 200 px: 100 px right of the centre.
        Assert.True(Frame.Reddish(f.At(740, 360)), $"enemy dot right of the player: {f.At(740, 360)}");
        // This area stops 30 pixels short of the dot's edge at 730, so red here would mean an icon
        // in the wrong place.
        Assert.Equal(0, f.Count(440, 200, 700, 520, Frame.Reddish));
        icon.Remove();
        f = rig.Draw();
        // Covers the whole map square, not just the old spot, so an icon that had merely moved
        // would be found too.
        Assert.Equal(0, f.Count(440, 160, 840, 560, Frame.Reddish));
        _ = player;
    }
}

[Collection("window")]
public sealed class UiShortcutPixelTests
{
    /// <summary>
    /// Takes both anchors separately, so an element can stretch: zero to one with a size of zero
    /// fills the canvas.
    /// </summary>
    private static GameObject Element(GameObject parent, string name, Vector2 min, Vector2 max, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = min; rt.AnchorMax = max; rt.Pivot = new(0.5f, 0.5f); rt.Position = pos; rt.Size = size;
        return go;
    }

    /// <summary>
    /// Draws the current scene with the shortcuts on or off and returns the second frame's pixels.
    /// The setting is static, so it is put back to true even when drawing throws, or later tests
    /// would run without shortcuts.
    /// </summary>
    private static byte[] Pixels(DrawRig rig, bool shortcuts)
    {
        UiRenderer.Shortcuts = shortcuts;
        try
        {
            byte[]? px = null;
            // Two frames: the first use of a shortcut makes its texture.
            for (int i = 0; i < 2; i++)
                rig.Host.Step(0f, readInput: false, i == 1 ? () => px = Screenshots.Capture().Rgba : null);
            // Set by the callback of the second step, which has to run before that step returns.
            return px!;
        }
        finally { UiRenderer.Shortcuts = true; }
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1000, 700)]
    public void Large_images_drawn_by_the_shortcuts_give_the_same_pixels_as_the_plain_drawing(int w, int h)
    {
        using var rig = new DrawRig(w, h);
        // A lit-up scene behind the interface gives the half-clear images something to blend with,
        // so a wrong blend changes the colours.
        rig.Mesh("Wall", "cube", new Vector3(0, 0, 5), new Vector3(6, 4, 1), new PColor(0.8f, 0.6f, 0.3f));
        rig.Camera(Vector3.Zero, Vector3.Zero);
        var canvas = new GameObject("HUD");
        canvas.AddComponent<Canvas>();
        var one = Vector2.One;
        // What shows through: stripes of colour and text under the veils.
        for (int i = 0; i < 6; i++)
        {
            // The stripes stand 200 apart with centres at 110, 310 and so on, and their colour
            // shifts step by step, which puts many different values under the layers above.
            var stripe = Element(canvas, $"Stripe{i}", Vector2.Zero, Vector2.Zero, new(110 + 200 * i, 360), new(90, 700)).AddComponent<Image>();
            stripe.Color = new PColor(0.15f * i, 1f - 0.15f * i, 0.5f, 0.9f);
        }
        var vignette = Element(canvas, "Vignette", Vector2.Zero, one, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        vignette.Color = new PColor(0, 0, 0, 0.8f); vignette.Texture = "vignette";
        var label = Element(canvas, "Label", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(800, 100)).AddComponent<StyledTextLabel>();
        label.Text = "THE CLOWN COLLEGE"; label.FontSize = 60; label.Color = PColor.White;
        // A panel off whole pixels (drawn the plain way) and a tinted box on them (baked), a plain veil over all.
        var odd = Element(canvas, "Odd", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.25f, 0.5f), new(600.5f, 300.25f)).AddComponent<Image>();
        odd.Color = new PColor(0.3f, 0.1f, 0.1f, 0.5f); odd.Texture = "rounded";
        var box = Element(canvas, "Box", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 100), new(500, 300)).AddComponent<Image>();
        box.Color = new PColor(0.2f, 0.05f, 0.04f, 0.85f); box.Texture = "rounded";
        var veil = Element(canvas, "Veil", Vector2.Zero, one, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        veil.Color = new PColor(0, 0, 0, 0.19f);

        var plain = Pixels(rig, shortcuts: false);
        // Shows that the setting really turned the shortcuts off; otherwise the comparison would
        // set the fast drawing against itself.
        Assert.Equal(0, UiRenderer.ShortcutDraws);
        var fast = Pixels(rig, shortcuts: true);
        // Equal pixels prove nothing if the shortcuts were not used, so a minimum number of uses
        // is required first.
        Assert.True(UiRenderer.ShortcutDraws >= 2, $"the veil and the vignette go by the shortcuts ({UiRenderer.ShortcutDraws} did)");
        // At 1280 by 720 this asks for more than 46080 pixels, a twentieth of the window.
        Assert.True(UiRenderer.PixelsLeftOut > w * h / 20, $"the vignette's clear middle is left out ({UiRenderer.PixelsLeftOut} pixels)");
        int differ = 0;
        // Four bytes make a pixel; red, green and blue are compared and alpha is left out. A
        // difference of one step in one channel is enough to fail.
        for (int i = 0; i < plain.Length; i += 4)
            if (plain[i] != fast[i] || plain[i + 1] != fast[i + 1] || plain[i + 2] != fast[i + 2]) differ++;
        Assert.Equal(0, differ);
    }
}
