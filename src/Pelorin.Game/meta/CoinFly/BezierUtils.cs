using System.Numerics;

namespace Pelorin;

/// <summary>Points of the quadratic curve the flying rewards follow.</summary>
public static class BezierUtils
{
    /// <summary>(1 − t)² · p0 + 2 (1 − t) t · p1 + t² · p2: through p0 and p2, pulled toward p1.</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    /// <summary><paramref name="segmentNum"/> points from one step after the start up to the end point.</summary>
    public static Vector3[] GetBeizerList(Vector3 startPoint, Vector3 controlPoint, Vector3 endPoint, int segmentNum)
    {
        var points = new Vector3[Math.Max(0, segmentNum)];
        FillBeizerList(startPoint, controlPoint, endPoint, points);
        return points;
    }

    /// <summary>As <see cref="GetBeizerList"/>, into a buffer whose length is the segment count.</summary>
    public static void FillBeizerList(Vector3 startPoint, Vector3 controlPoint, Vector3 endPoint, Span<Vector3> points)
    {
        int n = points.Length;
        for (int i = 1; i <= n; i++)
            points[i - 1] = CalculateCubicBezierPoint(i / (float)n, startPoint, controlPoint, endPoint);
    }
}
