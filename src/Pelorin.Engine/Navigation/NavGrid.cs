using System.Numerics;

namespace Pelorin.Engine.Navigation;

/// <summary>
/// The walkable area as a grid of cells on the XZ plane. Obstacles stamp their id into the cells they cover;
/// paths are planned with A* over eight neighbours and then pulled tight (a corner only where the straight line
/// would cross a blocked cell). Buffers are sized when the grid is laid out, so planning allocates nothing.
/// </summary>
public sealed partial class NavGrid
{
    readonly List<NavMeshObstacle> _obstacles = new();
    int _nextId = 1;
    bool _dirty = true;

    int _width, _height;
    float _cell = 0.25f, _agentRadius = 0.3f;
    Vector2 _origin;
    int[] _owner = [];

    /// <summary>True once a walkable surface has been laid out.</summary>
    public bool HasSurface => _width > 0;

    public int Width => _width;
    public int Height => _height;
    public float CellSize => _cell;

    /// <summary>Times the obstacle stamp has been rebuilt (a probe checks it stays put in steady state).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Lays out a grid of <paramref name="size"/> centred on <paramref name="center"/> (X, Z).</summary>
    public void Configure(Vector2 center, Vector2 size, float cellSize, float agentRadius)
    {
        _cell = MathF.Max(0.02f, cellSize);
        _agentRadius = MathF.Max(0f, agentRadius);
        _width = Math.Max(1, (int)MathF.Ceiling(size.X / _cell));
        _height = Math.Max(1, (int)MathF.Ceiling(size.Y / _cell));
        _origin = center - new Vector2(_width, _height) * (_cell * 0.5f);
        int n = _width * _height;
        _owner = new int[n];
        AllocateSearch(n);
        _dirty = true;
    }

    internal void AddObstacle(NavMeshObstacle obstacle)
    {
        obstacle.Id = _nextId++;
        _obstacles.Add(obstacle);
        _dirty = true;
    }

    internal void RemoveObstacle(NavMeshObstacle obstacle)
    {
        _obstacles.Remove(obstacle);
        _dirty = true;
    }

    /// <summary>Whether a world point lies on a free cell (not carved by any obstacle).</summary>
    public bool IsWalkable(Vector3 point)
    {
        EnsureCurrent();
        int c = CellOf(point);
        return c >= 0 && _owner[c] == 0;
    }

    /// <summary>Id of the obstacle carving the cell under a point, 0 when free or off the grid.</summary>
    internal int OwnerAt(Vector3 point)
    {
        int c = CellOf(point);
        return c >= 0 ? _owner[c] : 0;
    }

    /// <summary>Re-stamps obstacles when any was added, removed, moved, turned, scaled or switched.</summary>
    internal void EnsureCurrent()
    {
        if (!HasSurface) return;
        for (int i = 0; i < _obstacles.Count && !_dirty; i++)
        {
            var o = _obstacles[i];
            bool active = o.IsCarving;
            if (active != o.BuiltActive || (active && o.Transform.LocalToWorld != o.BuiltMatrix)) _dirty = true;
        }
        if (!_dirty) return;
        _dirty = false;
        Rebuilds++;
        Array.Clear(_owner);
        for (int i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            o.BuiltActive = o.IsCarving;
            o.BuiltMatrix = o.Transform.LocalToWorld;
            if (o.BuiltActive) Stamp(o, o.BuiltMatrix);
        }
    }

    void Stamp(NavMeshObstacle o, in Matrix4x4 m)
    {
        var center = Vector3.Transform(o.Center, m);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var az = new Vector3(m.M31, m.M32, m.M33);
        float sx = new Vector2(ax.X, ax.Z).Length(), sz = new Vector2(az.X, az.Z).Length();
        var ux = sx > 1e-6f ? new Vector2(ax.X, ax.Z) / sx : Vector2.UnitX;
        var uz = sz > 1e-6f ? new Vector2(az.X, az.Z) / sz : Vector2.UnitY;
        float hx, hz, reach;
        bool round = o.Shape == NavMeshObstacleShape.Capsule;
        if (round)
        {
            hx = hz = o.Radius * MathF.Max(sx, sz) + _agentRadius;
            reach = hx;
        }
        else
        {
            hx = o.Size.X * 0.5f * sx + _agentRadius;
            hz = o.Size.Z * 0.5f * sz + _agentRadius;
            reach = MathF.Sqrt(hx * hx + hz * hz);
        }
        var c2 = new Vector2(center.X, center.Z);
        int x0 = Math.Max(0, (int)MathF.Floor((c2.X - reach - _origin.X) / _cell));
        int x1 = Math.Min(_width - 1, (int)MathF.Floor((c2.X + reach - _origin.X) / _cell));
        int z0 = Math.Max(0, (int)MathF.Floor((c2.Y - reach - _origin.Y) / _cell));
        int z1 = Math.Min(_height - 1, (int)MathF.Floor((c2.Y + reach - _origin.Y) / _cell));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var d = CellCenter2(x, z) - c2;
                bool inside = round
                    ? d.LengthSquared() <= hx * hx
                    : MathF.Abs(Vector2.Dot(d, ux)) <= hx && MathF.Abs(Vector2.Dot(d, uz)) <= hz;
                if (inside && _owner[z * _width + x] == 0) _owner[z * _width + x] = o.Id;
            }
    }

    Vector2 CellCenter2(int x, int z) => _origin + new Vector2((x + 0.5f) * _cell, (z + 0.5f) * _cell);

    int CellOf(Vector3 p)
    {
        int x = (int)MathF.Floor((p.X - _origin.X) / _cell);
        int z = (int)MathF.Floor((p.Z - _origin.Y) / _cell);
        if (x < 0 || z < 0 || x >= _width || z >= _height) return -1;
        return z * _width + x;
    }

    int ClampedCellOf(Vector3 p)
    {
        int x = Math.Clamp((int)MathF.Floor((p.X - _origin.X) / _cell), 0, _width - 1);
        int z = Math.Clamp((int)MathF.Floor((p.Z - _origin.Y) / _cell), 0, _height - 1);
        return z * _width + x;
    }

    /// <summary>The point clamped into the grid's rectangle (kept at its height).</summary>
    Vector3 ClampToGrid(Vector3 p)
    {
        float eps = _cell * 0.01f;
        return new Vector3(
            Math.Clamp(p.X, _origin.X + eps, _origin.X + _width * _cell - eps), p.Y,
            Math.Clamp(p.Z, _origin.Y + eps, _origin.Y + _height * _cell - eps));
    }
}
