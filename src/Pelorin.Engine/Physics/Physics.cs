namespace Pelorin.Engine.Physics;

/// <summary>
/// Ray casts against the colliders of the running host's scene (or of a given world). Casting allocates nothing.
/// </summary>
public static class Physics
{
    public const int DefaultRaycastLayers = -1;

    /// <summary>The nearest collider hit within <paramref name="maxDistance"/> whose layer is in the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var world = World3D.Current;
        if (world == null) { hit = default; return false; }
        return Raycast(world, ray, out hit, maxDistance, layerMask);
    }

    public static bool Raycast(World3D world, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        var colliders = world.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.Castable || (layerMask & (1 << c.Layer)) == 0) continue;
            if (c.Raycast(ray, best, out var h) && h.Distance <= best)
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every hit along the ray into <paramref name="results"/> (unsorted); returns how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var world = World3D.Current;
        if (world == null) return 0;
        int n = 0;
        var colliders = world.Colliders;
        for (int i = 0; i < colliders.Count && n < results.Length; i++)
        {
            var c = colliders[i];
            if (!c.Castable || (layerMask & (1 << c.Layer)) == 0) continue;
            if (c.Raycast(ray, maxDistance, out var h)) results[n++] = h;
        }
        return n;
    }
}
