using System.Runtime.CompilerServices;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>UI odds and ends: render layers on UI objects, and random orders.</summary>
public static class UiUtils
{
    // The toolkit draws every UI object on its own layer; the game's layer number is kept beside the object so
    // code that sorts or filters by layer can read it.
    static readonly ConditionalWeakTable<GObject, StrongBox<int>> Layers = new();
    static readonly List<int> Source = new();
    static readonly List<int> Result = new();

    /// <summary>Puts a UI object and all its descendants on render layer <paramref name="layer"/>.</summary>
    public static void SetLayerRecursive(GObject? obj, int layer)
    {
        if (obj == null) return;
        Layers.AddOrUpdate(obj, new StrongBox<int>(layer));
        if (obj is GComponent com)
            for (int i = 0; i < com.NumChildren; i++) SetLayerRecursive(com.GetChildAt(i), layer);
    }

    /// <summary>The render layer given by <see cref="SetLayerRecursive"/>; 0 when none was given.</summary>
    public static int GetLayer(GObject obj) => Layers.TryGetValue(obj, out var box) ? box.Value : 0;

    /// <summary>
    /// A random order of 0 .. n-1: each step takes a uniformly random element out of the remaining ones. The list
    /// is shared: the next call clears and refills it.
    /// </summary>
    public static List<int> RandomPermutation(int n)
    {
        Source.Clear();
        Result.Clear();
        for (int i = 0; i < n; i++) Source.Add(i);
        while (Source.Count > 0)
        {
            int pick = RandomSource.Range(0, Source.Count);
            Result.Add(Source[pick]);
            Source.RemoveAt(pick);
        }
        return Result;
    }
}
