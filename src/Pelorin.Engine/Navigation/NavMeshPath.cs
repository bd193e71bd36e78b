using System.Numerics;

namespace Pelorin.Engine.Navigation;

/// <summary>How much of the way a planned path covers.</summary>
public enum NavMeshPathStatus
{
    PathComplete,
    /// <summary>The goal cannot be reached; the path ends at the nearest reachable point.</summary>
    PathPartial,
    PathInvalid,
}

/// <summary>A planned path: its corners from start to end. The buffer is reused from plan to plan.</summary>
public sealed class NavMeshPath
{
    Vector3[] _corners = new Vector3[16];

    public int CornerCount { get; private set; }
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);

    /// <summary>Sum of the straight distances between consecutive corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < CornerCount; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    /// <summary>Copies the corners into <paramref name="results"/>; returns how many were written.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, CornerCount);
        Array.Copy(_corners, results, n);
        return n;
    }

    public void ClearCorners()
    {
        CornerCount = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 corner)
    {
        if (CornerCount == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[CornerCount++] = corner;
    }

    internal void SetCorner(int index, Vector3 corner) => _corners[index] = corner;
}

/// <summary>Path planning on the running host's walkable area.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>Plans a path; false (and an invalid path) when there is no walkable area.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        var world = World3D.Current;
        if (world == null) { path.ClearCorners(); return false; }
        return world.Navigation.CalculatePath(sourcePosition, targetPosition, path);
    }

    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, NavMeshPath path) =>
        CalculatePath(sourcePosition, targetPosition, AllAreas, path);
}
