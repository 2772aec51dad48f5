using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Funhouse.Platform.Rendering;

/// <summary>
/// The world's picture kept between frames, so that a screen that waits for the player does not shade the
/// same world sixty times a second. Two ways to keep it:
/// <list type="bullet">
/// <item>Held: while time stands still (time scale 0: the pause panel, the inventory, a panel over a level)
/// the world is drawn once and shown again under the live interface until something it shows changes: the
/// view (camera, field of view, shake, a camera blending in), the window's size or the world's resolution,
/// the scene's look, or anything in the world (an object moved, shown or hidden, recoloured; a light
/// changed). Lamp flicker stands still with the rest.</item>
/// <item>Paced: a scene whose world is only a backdrop (the menus) asks for it at a lower rate
/// (<see cref="RenderSystem.WorldFrameRate"/>); the interface is still drawn every frame over it, and a change
/// of the view or the window is drawn at once.</item>
/// </list>
/// Everything else draws live, every frame. What the kept picture depends on is summed up in two keys,
/// computed each frame without allocating; a key that differs from the picture's means it is drawn again.
/// </summary>
internal sealed class WorldPicture
{
    public enum Keeping { Live, Held, Paced }

    /// <summary>For measuring only: the world is not drawn at all (only the interface).</summary>
    internal static bool SkipWorld;

    private bool _valid;
    private int _viewKey, _worldKey;
    private double _drawnAt;

    /// <summary>How the picture is kept this frame.</summary>
    public static Keeping For(RenderSystem rs)
    {
        if (!rs.KeepWorldPicture) return Keeping.Live;
        if (rs.Engine.Clock.TimeScale == 0f) return Keeping.Held;
        return rs.WorldFrameRate > 0f ? Keeping.Paced : Keeping.Live;
    }

    /// <summary>Forgets the kept picture (a live frame draws over it).</summary>
    public void Forget() => _valid = false;

    /// <summary>
    /// Whether the world must be drawn this frame; when it is, the keys are noted as the picture's (the caller
    /// then draws it).
    /// </summary>
    public bool Due(Keeping keeping, RenderSystem rs, Camera cam, Vector3 pos, Quaternion rot, float fov,
                    IReadOnlyList<Camera> overlays, int w, int h, int rw, int rh, SceneLook look)
    {
        if (!WouldDraw(keeping, rs, cam, pos, rot, fov, overlays, w, h, rw, rh, look, out int view, out int world)) return false;
        _valid = true; _viewKey = view; _worldKey = world; _drawnAt = rs.Engine.Clock.RealTime;
        return true;
    }

    /// <summary>Whether <see cref="Due"/> would say the world is to be drawn now, noting nothing (the window asks before a frame whether it would show anything new).</summary>
    public bool WouldDraw(Keeping keeping, RenderSystem rs, Camera cam, Vector3 pos, Quaternion rot, float fov,
                          IReadOnlyList<Camera> overlays, int w, int h, int rw, int rh, SceneLook look)
        => WouldDraw(keeping, rs, cam, pos, rot, fov, overlays, w, h, rw, rh, look, out _, out _);

    private bool WouldDraw(Keeping keeping, RenderSystem rs, Camera cam, Vector3 pos, Quaternion rot, float fov,
                           IReadOnlyList<Camera> overlays, int w, int h, int rw, int rh, SceneLook look, out int view, out int world)
    {
        view = ViewKey(rs, cam, pos, rot, fov, overlays, w, h, rw, rh, look);
        world = WorldKeyThisFrame(rs, withFlicker: keeping == Keeping.Paced);
        if (!_valid || view != _viewKey) return true;
        if (world == _worldKey) return false;
        if (keeping == Keeping.Held) return true;
        // Paced: on the ticks of the rate's clock, so that everything else a screen animates at a rate that
        // divides it (see RenderSystem.Tick) changes in the same frames.
        // Half a period apart at least: a frame a little early or late never draws it twice running.
        double now = rs.Engine.Clock.RealTime;
        float rate = MathF.Max(rs.WorldFrameRate, 1f);
        return RenderSystem.Tick(now, rate) != RenderSystem.Tick(_drawnAt, rate) && now - _drawnAt >= 0.5 / rate;
    }

    /// <summary>What the view and the window are: the engine, scene, camera pose, lens, overlay views, sizes and look.</summary>
    internal static int ViewKey(RenderSystem rs, Camera cam, Vector3 pos, Quaternion rot, float fov,
                                IReadOnlyList<Camera> overlays, int w, int h, int rw, int rh, SceneLook look)
    {
        var k = new HashCode();
        k.Add(RuntimeHelpers.GetHashCode(rs));
        k.Add(RuntimeHelpers.GetHashCode(rs.Engine.ActiveScene));
        k.Add(w); k.Add(h); k.Add(rw); k.Add(rh);
        k.Add(RuntimeHelpers.GetHashCode(cam));
        k.Add(pos); k.Add(rot); k.Add(fov);
        k.Add(cam.NearClip); k.Add(cam.FarClip); k.Add(cam.CullingMask.Value);
        k.Add(overlays.Count);
        for (int i = 0; i < overlays.Count; i++)
        {
            var oc = overlays[i];
            var (op, or, of) = RenderSystem.Shaken(oc, oc.Transform.Position, oc.Transform.Rotation, oc.FieldOfView);
            k.Add(RuntimeHelpers.GetHashCode(oc)); k.Add(op); k.Add(or); k.Add(of);
            k.Add(oc.NearClip); k.Add(oc.FarClip); k.Add(oc.CullingMask.Value);
        }
        k.Add(look.Ambient); k.Add(look.Fog); k.Add(look.FogDensity); k.Add(look.BackgroundOrFog); k.Add(look.Grain);
        return k.ToHashCode();
    }

    private RenderSystem? _keyedFor;
    private int _keyedFrame = -1, _keyed;
    private bool _keyedFlicker;

    /// <summary>
    /// <see cref="WorldKey"/> taken once a frame: the window asks before a frame whether the world would be
    /// drawn (<see cref="WouldDraw"/>), and the frame's drawing asks again (<see cref="Due"/>), with nothing
    /// in the world changed in between.
    /// </summary>
    private int WorldKeyThisFrame(RenderSystem rs, bool withFlicker)
    {
        int frame = rs.Engine.Clock.FrameCount;
        if (_keyedFor == rs && _keyedFrame == frame && _keyedFlicker == withFlicker) return _keyed;
        _keyed = WorldKey(rs, withFlicker);
        _keyedFor = rs; _keyedFrame = frame; _keyedFlicker = withFlicker;
        return _keyed;
    }

    /// <summary>What the world holds: every drawn mesh (where it is and how it looks), layout, light and particle.</summary>
    internal static int WorldKey(RenderSystem rs, bool withFlicker)
    {
        var k = new HashCode();
        var renderers = rs.Renderers;
        k.Add(renderers.Count);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            k.Add(RuntimeHelpers.GetHashCode(r));
            // The matrix itself, not the transform's version: animations set the same pose again every frame while time stands still.
            k.Add(r.Transform.WorldMatrix);
            k.Add(r.Mesh); k.Add(r.Material); k.Add(r.Color); k.Add(r.Emission); k.Add(r.Rim); k.Add(r.Tiling); k.Add(r.Unlit);
            k.Add(r.GameObject.Layer);
        }
        var layouts = rs.Layouts;
        k.Add(layouts.Count);
        for (int i = 0; i < layouts.Count; i++)
        {
            var l = layouts[i];
            k.Add(l.IsActiveAndEnabled);
            k.Add(l.Transform.WorldMatrix);
            k.Add(l.GameObject.Layer);
        }
        var lights = rs.Lights;
        k.Add(lights.Count);
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            k.Add(RuntimeHelpers.GetHashCode(l));
            k.Add(l.IsActiveAndEnabled);
            k.Add(l.Transform.WorldMatrix);
            k.Add((int)l.Type); k.Add(l.Color); k.Add(l.Intensity); k.Add(l.Range); k.Add(l.SpotAngle);
            if (withFlicker) k.Add(l.CurrentIntensity);
        }
        var particles = rs.Particles;
        k.Add(particles.Count);
        for (int i = 0; i < particles.Count; i++)
        {
            var ps = particles[i];
            var pool = ps.Pool;
            k.Add(ps.GameObject.ActiveInHierarchy);
            k.Add(pool.Count);
            if (pool.Count > 0) { k.Add(pool.Position[0]); k.Add(pool.Age[0]); k.Add(pool.Position[pool.Count - 1]); }
        }
        return k.ToHashCode();
    }

    // ---- the off-screen target ----------------------------------------------------------------

    private RenderTexture2D _target;
    private bool _haveTarget;

    /// <summary>The off-screen target at this size, made (or remade) when needed.</summary>
    public RenderTexture2D Target(int width, int height)
    {
        if (!_haveTarget || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_haveTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _haveTarget = true;
            _valid = false;
        }
        return _target;
    }

    /// <summary>
    /// Shows the target over the whole window, its colours copied as they are: the picture looks exactly as
    /// the world drawn straight to the window would (its alpha, left by translucent draws, is not blended in).
    /// </summary>
    public void Show(int w, int h)
    {
        if (_haveTarget) Copy(_target.Texture, w, h);
    }

    private static Shader _copy;
    private static bool _copyMade;

    /// <summary>Draws a render texture (stored bottom up) over the whole window, unblended, with the copy shader.</summary>
    internal static void Copy(Texture2D texture, int w, int h)
    {
        if (!_copyMade)
        {
            _copy = Raylib.LoadShaderFromMemory(null, Shaders.CopyFragment);
            _copyMade = true;
        }
        bool own = Raylib.IsShaderValid(_copy) && _copy.Id != Rlgl.GetShaderIdDefault();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (own) Raylib.BeginShaderMode(_copy);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (own) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Drops the copy shader (the window is about to close).</summary>
    internal static void ReleaseShared()
    {
        if (_copyMade && Raylib.IsShaderValid(_copy) && _copy.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_copy);
        _copyMade = false;
    }

    public void Release()
    {
        ReleaseShared();
        if (_haveTarget) Raylib.UnloadRenderTexture(_target);
        _haveTarget = false;
        _valid = false;
    }
}
