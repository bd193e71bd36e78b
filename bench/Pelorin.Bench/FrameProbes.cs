using System.Reflection;

namespace Pelorin.Bench;

/// <summary>Marks a static method <c>int Name()</c> as a frame probe: it measures frames and prints its figures.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class FrameProbeAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Finds and runs frame probes (headless frame loops that report µs and bytes per frame).</summary>
public static class FrameProbes
{
    public static int Run(string? name)
    {
        var probes = new List<(string Name, MethodInfo Method)>();
        foreach (var type in typeof(FrameProbes).Assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
                if (m.GetCustomAttribute<FrameProbeAttribute>() is { } a) probes.Add((a.Name, m));
        probes.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        int failures = 0, ran = 0;
        foreach (var (probeName, method) in probes)
        {
            if (name != null && name != probeName) continue;
            ran++;
            Console.WriteLine($"== {probeName}");
            failures += (int)method.Invoke(null, null)!;
        }
        if (ran == 0)
        {
            Console.WriteLine("frame probes: " + string.Join(", ", probes.ConvertAll(p => p.Name)));
            return name == null ? 0 : 2;
        }
        return failures == 0 ? 0 : 1;
    }
}
