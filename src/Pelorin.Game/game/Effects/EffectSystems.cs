using Pelorin.Engine;

namespace Pelorin;

/// <summary>Finds the particle systems under an effect instance, once, when the instance is made.</summary>
public static class EffectSystems
{
    public static ParticleSystem[] Collect(GameObject root)
    {
        var found = new List<ParticleSystem>();
        Walk(root, found);
        return found.ToArray();
    }

    static void Walk(GameObject node, List<ParticleSystem> found)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ParticleSystem ps) found.Add(ps);
        for (int i = 0; i < node.Children.Count; i++) Walk(node.Children[i], found);
    }
}
