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
    private readonly List<int> _cells = new();
    private int _version = -1;
    private bool _carving;
    private Vector3 _size, _center;

    internal override void PlatformEnable() => GameObject.Engine?.GetSystem<NavSystem>().Add(this);
    internal override void PlatformDisable() => GameObject.Engine?.FindSystem<NavSystem>()?.Remove(this);

    internal void Refresh(NavSystem sys)
    {
        if (!Carve) { Uncarve(); return; }
        if (_carving && _version == Transform.Version && _size == Size && _center == Center && _grid != null && !_grid.Layout.IsDestroyed) return;
        Uncarve();
        var t = Transform;
        var c = t.TransformPoint(Center);
        var grid = sys.GridFor(c);
        _version = t.Version; _size = Size; _center = Center;
        if (grid == null) return;
        var half = Size * t.LossyScale / 2f;
        grid.CellsUnder(c, Vector3.Abs(half), t.Rotation, sys.AgentRadius, _cells);
        grid.Carve(_cells, +1);
        _grid = grid;
        _carving = true;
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
