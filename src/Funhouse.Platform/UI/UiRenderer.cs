using System.Runtime.CompilerServices;
using System.Numerics;
using Funhouse.Platform.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Funhouse.Platform.UI;

/// <summary>Draws the interface canvases with raylib, in tree order, over the 3D view.</summary>
internal static class UiRenderer
{
    public static void DrawAll(Engine engine, int w, int h)
    {
        var ui = engine.FindSystem<UiSystem>();
        if (ui == null) return;
        float scale = UiLayout.CanvasScale(w, h);
        ShortcutDraws = 0; PixelsLeftOut = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var order = ui.DrawOrder();
        for (int i = 0; i < order.Count; i++)
        {
            var go = order[i];
            UiRect r = default; bool haveRect = false;
            foreach (var c in go.Components)
            {
                if (c is not Graphic g || !g.Enabled) continue;
                if (!haveRect) { r = UiSystem.RectOf(go).Scaled(scale); haveRect = true; }
                switch (g)
                {
                    case Image img: DrawImage(img, r); break;
                    case Slider s: DrawSlider(s, r, scale); break;
                    case Joystick j: DrawJoystick(j, r, scale); break;
                    case LookPad lp: Fill(r, lp.Color, ""); break;
                    case Minimap m: DrawMinimap(engine, ui, m, r, scale); break;
                    case TextElement t: DrawText(t, r, scale); break;
                }
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Adds what <see cref="DrawAll"/> would draw now to <paramref name="sign"/>: for every graphic in drawing
    /// order, its rectangle and whatever its drawing reads (a button's state for its image's tint, the map's
    /// followed target and icons), without drawing or making anything (no font, no baked image). Two frames
    /// with the same sign draw the same interface. Returns true when the interface cannot be told apart from
    /// frame to frame (nothing yet).
    /// </summary>
    public static bool Sign(Engine engine, int w, int h, ref HashCode sign)
    {
        var ui = engine.FindSystem<UiSystem>();
        if (ui == null) return false;
        float scale = UiLayout.CanvasScale(w, h);
        sign.Add(scale);
        var order = ui.DrawOrder();
        sign.Add(order.Count);
        for (int i = 0; i < order.Count; i++)
        {
            var go = order[i];
            bool haveRect = false;
            foreach (var c in go.Components)
            {
                if (c is not Graphic g || !g.Enabled) continue;
                if (!haveRect) { sign.Add(UiSystem.RectOf(go).Scaled(scale)); haveRect = true; }
                sign.Add(RuntimeHelpers.GetHashCode(g));
                sign.Add(g.Color);
                switch (g)
                {
                    case Image img:
                        sign.Add(img.FillAmount); sign.Add(img.Texture); sign.Add(img.FillMethod); sign.Add(img.FillOrigin);
                        sign.Add(img.FillClockwise); sign.Add(img.PreserveAspect);
                        if (img.GetComponent<Button>() is { } b) { sign.Add(b.Interactable); sign.Add(b.IsPressed); sign.Add(b.PressedTint); sign.Add(b.DisabledTint); }
                        break;
                    case Slider sl:
                        sign.Add(sl.NormalizedValue); sign.Add(sl.Direction); sign.Add(sl.Interactable); sign.Add(sl.BackgroundColor);
                        sign.Add(sl.FillColor); sign.Add(sl.HandleColor); sign.Add(sl.ShowHandle);
                        break;
                    case Joystick j:
                        sign.Add(j.KnobColor); sign.Add(j.EffectiveRadius); sign.Add(j.Value);
                        break;
                    case Minimap m: SignMinimap(engine, ui, m, ref sign); break;
                    case TextElement t:
                        sign.Add(t.Text); sign.Add(t.LayoutText); sign.Add(t.FontSize); sign.Add(t.Alignment); sign.Add(t.Bold); sign.Add(t.Wrap);
                        if (t is StyledTextLabel st) { sign.Add(st.Style); sign.Add(st.OutlineColor); sign.Add(st.OutlineWidth); }
                        break;
                }
            }
        }
        return false;
    }

    private static void SignMinimap(Engine engine, UiSystem ui, Minimap m, ref HashCode sign)
    {
        sign.Add(m.Range); sign.Add(m.RotateWithTarget); sign.Add(m.WallColor); sign.Add(m.FloorColor); sign.Add(m.PlayerColor);
        var target = m.Followed();
        if (target == null) return;
        sign.Add(target.Position); sign.Add(Minimap.Heading(target));
        if (engine.FindSystem<RenderSystem>() is { } rs)
            for (int i = 0; i < rs.Layouts.Count; i++)
            {
                var l = rs.Layouts[i];
                sign.Add(l.IsActiveAndEnabled); sign.Add(l.Transform.WorldMatrix); sign.Add(l.Floors.Count); sign.Add(l.Solids.Count);
            }
        var icons = ui.MapIcons;
        for (int i = 0; i < icons.Count; i++)
        {
            var icon = icons[i];
            sign.Add(icon.IsActiveAndEnabled);
            if (!icon.IsActiveAndEnabled) continue;
            sign.Add(icon.Transform.Position); sign.Add(icon.Size); sign.Add(icon.DisplayColor);
        }
    }

    private static RlColor C(Color c) => RenderDevice.ToRl(c);

    private static Texture2D Tex(string name) => RenderDevice.Shared.Texture(name);

    private static void Fill(UiRect r, Color c, string texture)
    {
        if (c.A <= 0f || r.Width <= 0 || r.Height <= 0) return;
        bool big = Shortcuts && r.Width * r.Height >= BigArea && ShadersReady();
        if (string.IsNullOrEmpty(texture))
        {
            if (big) { FlatFill(r, C(c)); return; }
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), C(c));
            return;
        }
        if (big && DrawBaked(r, C(c), texture)) return;
        var t = Tex(texture);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, C(c));
    }

    // ---- shortcuts for large images -------------------------------------------------------------------
    //
    // Software GL pays for every pixel a draw covers, and the interface's largest images cover the whole screen
    // (the vignette, the dark veil, a panel's dim). Raylib's shader samples a texture for each of their pixels
    // even for a plain colour (its white texel), and a stretched texture is sampled bilinearly. Both shortcuts
    // below give the very same pixels for less work:
    // - a large plain fill goes through a shader that passes the vertex colour on (the white texel times the
    //   colour is the colour itself);
    // - a large textured image on whole pixels is drawn once, at its size on the screen, into a texture of its
    //   own (what the shader put out, before blending), and from then on copied from that texture one texel a
    //   pixel, leaving out the runs where it is fully transparent (they change nothing under them).

    /// <summary>Off: every graphic is drawn the plain way (what the shortcuts are compared against).</summary>
    internal static bool Shortcuts = true;

    /// <summary>Of the last frame: images drawn by a shortcut, and the fully transparent pixels of baked images not drawn at all.</summary>
    internal static int ShortcutDraws;
    internal static long PixelsLeftOut;

    /// <summary>Images smaller than this (in pixels) are drawn the plain way: for them the extra draws cost more than they save.</summary>
    internal const float BigArea = 256f * 256f;

    private const string FlatFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private static Shader _flat, _copy;
    private static int _shaders; // 0 not tried, 1 made, -1 not available (another GL version)

    private static bool ShadersReady()
    {
        if (_shaders != 0) return _shaders > 0;
        var version = Rlgl.GetVersion();
        if (version != GlVersion.OpenGl33 && version != GlVersion.OpenGl43) { _shaders = -1; return false; }
        _flat = Raylib.LoadShaderFromMemory(null, FlatFragment);
        _copy = Raylib.LoadShaderFromMemory(null, Shaders.CopyFragment);
        uint def = Rlgl.GetShaderIdDefault();
        if (_flat.Id == 0 || _copy.Id == 0 || _flat.Id == def || _copy.Id == def)
        {
            Log.Info("the interface's shortcut shaders did not compile; drawing it the plain way");
            ReleaseShortcuts();
            _shaders = -1;
            return false;
        }
        _shaders = 1;
        return true;
    }

    /// <summary>
    /// Makes the shortcuts' shaders and bakes the large textured images of a scene built ahead (a loading screen
    /// shows meanwhile), so that its first frame does not: a bake draws, reads back and scans a screen-sized texture.
    /// </summary>
    internal static void PrepareShortcuts(Scene scene, int w, int h)
    {
        if (!Shortcuts || w <= 0 || h <= 0 || !ShadersReady()) return;
        float scale = UiLayout.CanvasScale(w, h);
        foreach (var go in scene.AllObjects())
            foreach (var c in go.Components)
            {
                // Buttons tint their image as they are pressed: only images drawn in their own colour are baked ahead.
                if (c is not Image img || !img.Enabled || string.IsNullOrEmpty(img.Texture) || img.Color.A <= 0f || img.FillAmount < 1f
                    || img.FillMethod == FillMethod.Radial || img.PreserveAspect || go.GetComponent<Button>() != null || !ShownAtStart(go)) continue;
                var r = UiSystem.RectOf(go).Scaled(scale);
                if (r.Width * r.Height >= BigArea) BakedFor(r, C(img.Color), img.Texture);
            }
    }

    /// <summary>Whether an object of a scene built ahead will be shown when it starts (its panels open later, and bake then).</summary>
    private static bool ShownAtStart(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (!t.GameObject.ActiveSelf) return false;
        return true;
    }

    private static void FlatFill(UiRect r, RlColor c)
    {
        ShortcutDraws++;
        Raylib.BeginShaderMode(_flat);
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), c);
        Raylib.EndShaderMode();
    }

    /// <summary>An image drawn at one size and colour, kept as the shader put it out, with the parts of it that show.</summary>
    private sealed class Baked
    {
        public RenderTexture2D Target;
        public readonly List<(int X, int Y, int W, int H)> Pieces = new();
        public long LeftOut;
    }

    /// <summary>The colour packed in a number: raylib's colour type has no equality of its own, and comparing it would box it.</summary>
    private readonly record struct BakeKey(string Texture, uint Color, int Width, int Height);

    private static readonly Dictionary<BakeKey, Baked> BakedImages = new();

    /// <summary>Baked images held now, and how many bakes were made in this window's life.</summary>
    internal static int BakedCount => BakedImages.Count;
    /// <summary>Set while the interface is drawn into a texture: no image is baked then (see <see cref="BakedFor"/>).</summary>
    internal static bool NoBaking;
    internal static int BakesMade;

    /// <summary>Rows of the baked image taken together when its transparent runs are left out.</summary>
    private const int BandRows = 16;

    private static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-3f;

    /// <summary>Draws a large textured image from its baked copy; false when it cannot be (not on whole pixels).</summary>
    private static bool DrawBaked(UiRect r, RlColor c, string texture)
    {
        if (!Whole(r.X) || !Whole(r.Y) || !Whole(r.Width) || !Whole(r.Height)) return false;
        int x0 = (int)MathF.Round(r.X), y0 = (int)MathF.Round(r.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        var baked = BakedFor(r, c, texture);
        if (baked == null) return false;
        ShortcutDraws++;
        PixelsLeftOut += baked.LeftOut;
        if (baked.Pieces.Count == 0) return true;
        Raylib.BeginShaderMode(_copy);
        var tex = baked.Target.Texture;
        foreach (var (px, py, pw, ph) in baked.Pieces)
            // Render textures are stored bottom up: a piece's rows are counted from the bottom, and drawn flipped.
            Raylib.DrawTexturePro(tex, new Rectangle(px, h - py - ph, pw, -ph), new Rectangle(x0 + px, y0 + py, pw, ph), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
        return true;
    }

    /// <summary>The baked copy of an image at this size and colour, made now when there is none; null off whole pixels.</summary>
    private static Baked? BakedFor(UiRect r, RlColor c, string texture)
    {
        if (!Whole(r.X) || !Whole(r.Y) || !Whole(r.Width) || !Whole(r.Height)) return null;
        int w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        var key = new BakeKey(texture, (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24), w, h);
        if (BakedImages.TryGetValue(key, out var baked)) return baked;
        // Drawing into a texture already (the kept frame): a bake would end that texture's drawing; drawn plainly this once.
        if (NoBaking) return null;
        if (BakedImages.Count >= 16) ReleaseBaked(); // sizes and colours come and go with the window and the panels
        baked = Bake(Tex(texture), c, w, h);
        BakesMade++;
        BakedImages[key] = baked;
        return baked;
    }

    private static unsafe Baked Bake(Texture2D t, RlColor c, int w, int h)
    {
        var baked = new Baked { Target = Raylib.LoadRenderTexture(w, h) };
        Raylib.SetTextureFilter(baked.Target.Texture, TextureFilter.Point);
        Raylib.BeginTextureMode(baked.Target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // Blending off: the texture keeps what the shader put out, which is what blending would have taken.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, c);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        // Which pixels show: per band of rows, what lies left and right of the widest run transparent in every row.
        var img = Raylib.LoadImageFromTexture(baked.Target.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Width != w || img.Height != h) { baked.Pieces.Add((0, 0, w, h)); return baked; }
            var px = new ReadOnlySpan<byte>(img.Data, w * h * 4);
            for (int band = 0; band < h; band += BandRows)
            {
                int rows = Math.Min(BandRows, h - band);
                var (from, to) = ClearRun(px, w, h, band, rows);
                bool any = false;
                for (int y = band; y < band + rows && !any; y++) any = !RowClear(px, w, h, y);
                if (!any) continue;
                if (to <= from) { baked.Pieces.Add((0, band, w, rows)); continue; }
                if (from > 0) baked.Pieces.Add((0, band, from, rows));
                if (to < w) baked.Pieces.Add((to, band, w - to, rows));
            }
        }
        finally { Raylib.UnloadImage(img); }
        baked.LeftOut = (long)w * h - baked.Pieces.Sum(p => (long)p.W * p.H);
        return baked;
    }

    private static byte Alpha(ReadOnlySpan<byte> px, int w, int h, int x, int y) => px[((h - 1 - y) * w + x) * 4 + 3];

    private static bool RowClear(ReadOnlySpan<byte> px, int w, int h, int y)
    {
        for (int x = 0; x < w; x++) if (Alpha(px, w, h, x, y) != 0) return false;
        return true;
    }

    /// <summary>The widest run of columns [from, to) fully transparent in every row of the band (empty when none).</summary>
    private static (int From, int To) ClearRun(ReadOnlySpan<byte> px, int w, int h, int band, int rows)
    {
        int best = 0, bestFrom = 0, start = -1;
        for (int x = 0; x <= w; x++)
        {
            bool clear = x < w;
            for (int y = band; y < band + rows && clear; y++) clear = Alpha(px, w, h, x, y) == 0;
            if (clear) { if (start < 0) start = x; continue; }
            if (start >= 0 && x - start > best) { best = x - start; bestFrom = start; }
            start = -1;
        }
        return (bestFrom, bestFrom + best);
    }

    private static void ReleaseBaked()
    {
        foreach (var b in BakedImages.Values) Raylib.UnloadRenderTexture(b.Target);
        BakedImages.Clear();
    }

    /// <summary>Drops the shortcuts' GPU resources (the window closes).</summary>
    internal static void ReleaseShortcuts()
    {
        ReleaseBaked();
        if (_flat.Id != 0 && _flat.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_flat);
        if (_copy.Id != 0 && _copy.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_copy);
        _flat = default; _copy = default;
        _shaders = 0;
    }

    private static void DrawImage(Image img, UiRect r)
    {
        var color = img.Color;
        var button = img.GetComponent<Button>();
        if (button != null) color = !button.Interactable ? color * button.DisabledTint : button.IsPressed ? color * button.PressedTint : color;
        if (color.A <= 0f || img.FillAmount <= 0f) return;
        if (img.PreserveAspect && r.Width != r.Height)
        {
            float side = MathF.Min(r.Width, r.Height);
            r = new UiRect(r.Center.X - side / 2f, r.Center.Y - side / 2f, side, side);
        }
        if (img.FillMethod == FillMethod.Radial) { DrawRadial(r, color, img.Texture, img.FillAmount, img.FillClockwise); return; }
        if (img.FillAmount >= 1f) { Fill(r, color, img.Texture); return; }
        var (fr, uv) = UiLayout.LinearFill(r, img.FillMethod, img.FillOrigin, img.FillAmount);
        if (string.IsNullOrEmpty(img.Texture)) { Raylib.DrawRectangleRec(new Rectangle(fr.X, fr.Y, fr.Width, fr.Height), C(color)); return; }
        var t = Tex(img.Texture);
        var src = new Rectangle(uv.X * t.Width, uv.Y * t.Height, (uv.Z - uv.X) * t.Width, (uv.W - uv.Y) * t.Height);
        Raylib.DrawTexturePro(t, src, new Rectangle(fr.X, fr.Y, fr.Width, fr.Height), Vector2.Zero, 0f, C(color));
    }

    /// <summary>A fan from the centre, from 12 o'clock round by <paramref name="amount"/> of a turn, reaching the rectangle's edge.</summary>
    private static void DrawRadial(UiRect r, Color color, string texture, float amount, bool clockwise)
    {
        var t = Tex(string.IsNullOrEmpty(texture) ? "white" : texture);
        const int steps = 96;
        int n = Math.Max(1, (int)MathF.Ceiling(steps * amount));
        var c = r.Center;
        Vector2 Edge(float turn)
        {
            float a = turn * MathF.Tau * (clockwise ? 1f : -1f);
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float k = MathF.Min(r.Width / 2f / MathF.Max(MathF.Abs(d.X), 1e-5f), r.Height / 2f / MathF.Max(MathF.Abs(d.Y), 1e-5f));
            return c + d * k;
        }
        Vector2 Uv(Vector2 p) => new((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(t.Id); // after Begin: a change of mode resets the batch's texture
        var col = C(color);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i < n; i++)
        {
            float a0 = amount * i / n, a1 = amount * (i + 1) / n;
            var p0 = Edge(a0); var p1 = Edge(a1);
            var cu = Uv(c); var u0 = Uv(p0); var u1 = Uv(p1);
            Rlgl.TexCoord2f(cu.X, cu.Y); Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.TexCoord2f(u1.X, u1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
            Rlgl.TexCoord2f(u0.X, u0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawSlider(Slider s, UiRect r, float scale)
    {
        Fill(r, s.BackgroundColor, "");
        float t = s.NormalizedValue;
        var (method, origin) = s.Direction switch
        {
            SliderDirection.LeftToRight => (FillMethod.Horizontal, 0),
            SliderDirection.RightToLeft => (FillMethod.Horizontal, 1),
            SliderDirection.BottomToTop => (FillMethod.Vertical, 0),
            _ => (FillMethod.Vertical, 1),
        };
        var inner = new UiRect(r.X + 2 * scale, r.Y + 2 * scale, MathF.Max(0, r.Width - 4 * scale), MathF.Max(0, r.Height - 4 * scale));
        var (fr, _) = UiLayout.LinearFill(inner, method, origin, t);
        var fill = s.Interactable ? s.FillColor : s.FillColor * 0.6f;
        Fill(fr, fill, "");
        if (s.ShowHandle)
        {
            bool horiz = method == FillMethod.Horizontal;
            float hs = (horiz ? r.Height : r.Width) * 1.4f;
            var centre = horiz ? new Vector2(origin == 0 ? fr.Right : fr.X, r.Center.Y) : new Vector2(r.Center.X, origin == 0 ? fr.Y : fr.Bottom);
            Fill(new UiRect(centre.X - hs / 2, centre.Y - hs / 2, hs, hs), s.HandleColor, "circle");
        }
    }

    private static void DrawJoystick(Joystick j, UiRect r, float scale)
    {
        Fill(r, j.Color, "circle");
        Fill(r, j.KnobColor * new Color(1, 1, 1, 0.5f), "ring");
        float radius = j.EffectiveRadius * scale;
        float knob = r.Width * 0.42f;
        var c = r.Center + new Vector2(j.Value.X, -j.Value.Y) * radius * 0.75f;
        Fill(new UiRect(c.X - knob / 2, c.Y - knob / 2, knob, knob), j.KnobColor, "circle");
    }

    /// <summary>Makes the fonts (and outlines) every label of the scene would draw with at this window size.</summary>
    internal static void MakeFonts(Scene scene, int w, int h)
    {
        float scale = UiLayout.CanvasScale(w, h);
        foreach (var go in scene.AllObjects())
            foreach (var c in go.Components)
            {
                if (c is not TextElement t) continue;
                float px = t.FontSize * scale;
                var styled = t as StyledTextLabel;
                int face = styled != null ? 2 : t.Bold ? 1 : 0;
                Fonts.Get(face, px);
                if (styled is { Style: TextStyle.Outline }) Fonts.Outlined(face, px, MathF.Max(1f, styled.OutlineWidth * scale));
            }
    }

    private static void DrawText(TextElement t, UiRect r, float scale)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Color.A <= 0f) return;
        float px = t.FontSize * scale;
        var styled = t as StyledTextLabel;
        int face = styled != null ? 2 : t.Bold ? 1 : 0;
        var font = Fonts.Get(face, px);
        float spacing = styled != null ? px * 0.02f : 0f;
        // Raylib moves a new line down by the font size plus this gap: lines 1.15 font sizes apart.
        Raylib.SetTextLineSpacing((int)MathF.Round(px * 0.15f));
        var (text, size) = Laid(t, font, face, px, spacing, r.Width);
        int col = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
        float x = col == 0 ? r.X : col == 1 ? r.Center.X - size.X / 2 : r.Right - size.X;
        float y = row == 0 ? r.Y : row == 1 ? r.Center.Y - size.Y / 2 : r.Bottom - size.Y;
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        if (styled != null && styled.Style != TextStyle.None)
        {
            float o = MathF.Max(1f, styled.OutlineWidth * scale);
            var oc = C(styled.OutlineColor with { A = styled.OutlineColor.A * t.Color.A });
            if (styled.Style == TextStyle.Shadow) Raylib.DrawTextEx(font, text, pos + new Vector2(o, o), px, spacing, oc);
            else if (Fonts.Outlined(face, px, o) is { } grown) Raylib.DrawTextEx(grown, text, pos, px, spacing, oc);
            else
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    Raylib.DrawTextEx(font, text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, px, spacing, oc);
                }
        }
        Raylib.DrawTextEx(font, text, pos, px, spacing, C(t.Color));
    }

    /// <summary>What a label drew last: its text wrapped and measured, until the text, the font or the width changes.</summary>
    private sealed class TextLayout
    {
        public string? Text, LayoutText;
        public uint FontTexture;
        public int Face;
        public float Px, Width;
        public bool Wrap;
        public string Drawn = "";
        public Vector2 Size;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextElement, TextLayout> Layouts = new();

    /// <summary>
    /// The text a label draws and the size of the whole laid-out text (a typing label is placed for all of its
    /// text and draws the part it holds). Measuring and wrapping walk every glyph, so they are done again only
    /// when something they depend on changes.
    /// </summary>
    private static (string Text, Vector2 Size) Laid(TextElement t, Font font, int face, float px, float spacing, float width)
    {
        var lay = Layouts.GetOrCreateValue(t);
        if (string.Equals(lay.Text, t.Text) && string.Equals(lay.LayoutText, t.LayoutText) && lay.FontTexture == font.Texture.Id
            && lay.Face == face && lay.Px == px && lay.Width == width && lay.Wrap == t.Wrap)
            return (lay.Drawn, lay.Size);
        bool partial = t.LayoutText.Length > t.Text.Length && t.LayoutText.StartsWith(t.Text, StringComparison.Ordinal);
        var full = partial ? t.LayoutText : t.Text;
        var text = t.Wrap ? WrapText(font, full, px, spacing, width) : full;
        var size = Raylib.MeasureTextEx(font, text, px, spacing);
        // Wrapping only turns spaces into line breaks, so the first letters of the laid-out text are the ones held.
        if (partial && text.Length == full.Length) text = text[..t.Text.Length];
        lay.Text = t.Text; lay.LayoutText = t.LayoutText; lay.FontTexture = font.Texture.Id;
        lay.Face = face; lay.Px = px; lay.Width = width; lay.Wrap = t.Wrap;
        lay.Drawn = text; lay.Size = size;
        return (text, size);
    }

    private static readonly Dictionary<(string, int, int), string> Wrapped = new();

    /// <summary>The text with line breaks between words where a line would pass <paramref name="width"/> pixels (cached).</summary>
    private static string WrapText(Font font, string text, float px, float spacing, float width)
    {
        if (width <= 0f) return text;
        var key = (text, (int)px, (int)width);
        if (Wrapped.TryGetValue(key, out var done)) return done;
        if (Raylib.MeasureTextEx(font, text, px, spacing).X <= width) { Remember(key, text); return text; }
        var sb = new System.Text.StringBuilder();
        foreach (var para in text.Split('\n'))
        {
            if (sb.Length > 0) sb.Append('\n');
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, px, spacing).X > width)
                {
                    sb.Append(line).Append('\n');
                    line = word;
                }
                else line = candidate;
            }
            sb.Append(line);
        }
        var result = sb.ToString();
        Remember(key, result);
        return result;
    }

    private static void Remember((string, int, int) key, string value)
    {
        if (Wrapped.Count > 2048) Wrapped.Clear(); // typewriter text makes many short-lived strings
        Wrapped[key] = value;
    }

    private static void DrawMinimap(Engine engine, UiSystem ui, Minimap m, UiRect r, float scale)
    {
        Fill(r, m.Color, "rounded");
        var target = m.Followed();
        if (target == null) return;
        Rlgl.DrawRenderBatchActive();
        var clip = Minimap.ContentClip(r, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (clip.Width < 1f || clip.Height < 1f) return;
        int cx = (int)MathF.Ceiling(clip.X), cy = (int)MathF.Ceiling(clip.Y);
        Raylib.BeginScissorMode(cx, cy, (int)MathF.Floor(clip.Right) - cx, (int)MathF.Floor(clip.Bottom) - cy);
        var centre = target.Position;
        float heading = Minimap.Heading(target);
        var rs = engine.FindSystem<RenderSystem>();
        if (rs != null)
        {
            var view = new UiRect(cx, cy, (int)MathF.Floor(clip.Right) - cx, (int)MathF.Floor(clip.Bottom) - cy);
            var layouts = rs.Layouts;
            for (int li = 0; li < layouts.Count; li++)
            {
                var layout = layouts[li];
                if (!layout.IsActiveAndEnabled) continue;
                var floors = layout.Floors;
                for (int i = 0; i < floors.Count; i++) Box(m, r, view, centre, heading, layout, floors[i], m.FloorColor);
                var solids = layout.Solids;
                for (int i = 0; i < solids.Count; i++) Box(m, r, view, centre, heading, layout, solids[i], m.WallColor);
            }
        }
        var icons = ui.MapIcons;
        for (int i = 0; i < icons.Count; i++)
        {
            var icon = icons[i];
            if (!icon.IsActiveAndEnabled) continue;
            var p = m.MapPoint(r, centre, heading, icon.Transform.Position);
            Raylib.DrawCircleV(p, MathF.Max(2f, icon.Size * scale / 2f), C(icon.DisplayColor));
        }
        // The player: an arrow along the heading.
        float a = (m.RotateWithTarget ? 0f : heading) * MathUtil.Deg2Rad;
        var fwd = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var side = new Vector2(-fwd.Y, fwd.X);
        float s = 9f * scale;
        var c = r.Center;
        Raylib.DrawTriangle(c + fwd * s * 1.4f, c - fwd * s * 0.8f - side * s * 0.8f, c - fwd * s * 0.8f + side * s * 0.8f, C(m.PlayerColor));
        Raylib.DrawTriangle(c + fwd * s * 1.4f, c - fwd * s * 0.8f + side * s * 0.8f, c - fwd * s * 0.8f - side * s * 0.8f, C(m.PlayerColor));
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    /// <summary>One floor or wall box of the layout as a quad, unless it falls wholly outside the map's view.</summary>
    private static void Box(Minimap m, UiRect r, UiRect view, Vector3 centre, float heading, LevelLayout layout, LayoutBox b, Color color)
    {
        var t = layout.Transform;
        var p0 = m.MapPoint(r, centre, heading, t.TransformPoint(new Vector3(b.Min.X, 0, b.Min.Z)));
        var p1 = m.MapPoint(r, centre, heading, t.TransformPoint(new Vector3(b.Max.X, 0, b.Min.Z)));
        var p2 = m.MapPoint(r, centre, heading, t.TransformPoint(new Vector3(b.Max.X, 0, b.Max.Z)));
        var p3 = m.MapPoint(r, centre, heading, t.TransformPoint(new Vector3(b.Min.X, 0, b.Max.Z)));
        if (!Minimap.Overlaps(view, p0, p1, p2, p3)) return;
        var col = C(color);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Vertex2f(p0.X, p0.Y); Rlgl.Vertex2f(p1.X, p1.Y); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.Vertex2f(p0.X, p0.Y); Rlgl.Vertex2f(p2.X, p2.Y); Rlgl.Vertex2f(p3.X, p3.Y);
        Rlgl.End();
    }
}
