using System.Numerics;

namespace Pelorin.UI.Focus;

/// <summary>A direction the focus moves in, as the player sees the screen.</summary>
public enum FocusDirection { Up, Down, Left, Right }

/// <summary>
/// Picks the neighbour in a direction among points on screen (window pixels): the nearest one ahead, a sideways
/// offset counting double so the focus keeps to its row or column. Shared by the UI focus and the pit cursor.
/// </summary>
public static class SpatialPick
{
    /// <summary>Points closer than this along the direction count as level with the start, not ahead of it.</summary>
    const float Ahead = 1f;

    /// <summary>The index of the best point from <paramref name="from"/> towards <paramref name="direction"/>, or -1.</summary>
    public static int Best(ReadOnlySpan<Vector2> points, int from, FocusDirection direction)
    {
        if ((uint)from >= (uint)points.Length) return -1;
        var start = points[from];
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < points.Length; i++)
        {
            if (i == from) continue;
            var d = points[i] - start;
            float along = direction switch
            {
                FocusDirection.Right => d.X,
                FocusDirection.Left => -d.X,
                FocusDirection.Down => d.Y,
                _ => -d.Y,
            };
            if (along < Ahead) continue;
            float side = direction is FocusDirection.Left or FocusDirection.Right ? MathF.Abs(d.Y) : MathF.Abs(d.X);
            float score = along + 2f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }
}
