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
        var failed = new List<string>();
        foreach (var (probeName, method) in probes)
        {
            if (name != null && name != probeName) continue;
            ran++;
            Console.WriteLine($"== {probeName}");
            int result = (int)method.Invoke(null, null)!;
            failures += result;
            if (result != 0) failed.Add(probeName);
        }
        // The figures round small totals away (0.00 B/frame): say plainly which probes failed.
        if (failed.Count > 0) Console.WriteLine("failed probes: " + string.Join(", ", failed));
        if (ran == 0)
        {
            Console.WriteLine("frame probes: " + string.Join(", ", probes.ConvertAll(p => p.Name)));
            return name == null ? 0 : 2;
        }
        return failures == 0 ? 0 : 1;
    }
}
