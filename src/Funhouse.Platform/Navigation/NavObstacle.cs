using System.Numerics;

namespace Funhouse.Platform;

/// <summary>
/// A box that cuts the walkable area while it is enabled on an active object (closed doors, crates, barriers).
/// The box follows the object's transform; moving it re-carves.
/// </summary>
public class NavObstacle : Component
{
    /// <summary>Full size of the box in the object's local axes (scaled by the object's scale).</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Center { get; set; }
    /// <summary>When false the obstacle is only a marker and cuts nothing.</summary>
    public bool Carve { get; set; } = true;

    private NavGrid? _grid;
    private readonly List<int> _cells = new(), _next = new();
    private int _version = -1;
    private bool _carving, _gridActive;
    // What the cut was made from: a re-carve is needed only when one of these really changes.
    private Vector3 _size, _center, _carvedAt, _carvedScale;
    private Quaternion _carvedRotation = Quaternion.Identity;
    private int _layoutVersion;
    private Matrix4x4 _layoutMatrix;

    /// <summary>Times this obstacle cut the walkable area anew (tests and benchmarks read it).</summary>
    public int Carves { get; private set; }

    internal override void PlatformEnable() => GameObject.Engine?.GetSystem<NavSystem>().Add(this);
    internal override void PlatformDisable() => GameObject.Engine?.FindSystem<NavSystem>()?.Remove(this);

    internal void Refresh(NavSystem sys)
    {
        if (!Carve) { Uncarve(); return; }
        var t = Transform;
        if (_carving && CutStillHolds(sys, t)) return;
        _version = t.Version; _size = Size; _center = Center;
        var c = t.TransformPoint(Center);
        _carvedAt = c; _carvedRotation = t.Rotation; _carvedScale = t.LossyScale;
        var grid = sys.GridFor(c);
        if (grid == null) { Uncarve(); return; }
        var half = Size * t.LossyScale / 2f;
        grid.CellsUnder(c, Vector3.Abs(half), t.Rotation, sys.AgentRadius, _next);
        // A door swinging slowly moves a little every step; the walkable area changes (and agents search
        // again) only when the cells under it do.
        if (!(_carving && grid == _grid && SameCells(_cells, _next)))
        {
            Uncarve();
            _cells.AddRange(_next);
            grid.Carve(_cells, +1);
            Carves++;
            _grid = grid;
            _carving = true;
        }
        _gridActive = grid.Layout.GameObject.ActiveInHierarchy;
        _layoutVersion = grid.Layout.Transform.Version;
        _layoutMatrix = grid.Layout.Transform.WorldMatrix;
    }

    private static bool SameCells(List<int> a, List<int> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>Whether the cut made last still stands for the box where it is now, on the grid it is on.</summary>
    private bool CutStillHolds(NavSystem sys, Transform t)
    {
        if (_size != Size || _center != Center || _grid == null || _grid.Layout.IsDestroyed) return false;
        var layout = _grid.Layout;
        bool active = layout.GameObject.ActiveInHierarchy;
        if (_version == t.Version && _layoutVersion == layout.Transform.Version && active == _gridActive) return true;
        // An animated door's pose is written every frame even while it stands still, which bumps the version:
        // only a real move re-carves (a re-carve makes every agent on the grid search its path again).
        var c = t.TransformPoint(Center);
        if (Vector3.DistanceSquared(c, _carvedAt) >= 1e-6f
            || MathF.Abs(Quaternion.Dot(t.Rotation, _carvedRotation)) <= 0.999999f
            || Vector3.DistanceSquared(t.LossyScale, _carvedScale) >= 1e-8f) return false;
        // The grid lives in its layout's space: a moved layout moves the cells under the box.
        if (_layoutVersion != layout.Transform.Version && layout.Transform.WorldMatrix != _layoutMatrix) return false;
        // A layout switched on or off may hand the point to another grid.
        if (active != _gridActive && sys.GridFor(c) != _grid) return false;
        _version = t.Version;
        _layoutVersion = layout.Transform.Version;
        _gridActive = active;
        return true;
    }

    internal void Uncarve()
    {
        if (!_carving) return;
        _grid?.Carve(_cells, -1);
        _cells.Clear();
        _grid = null;
        _carving = false;
    }
}
