using System.Reflection;
using Pelorin.Engine;

namespace Pelorin.Bench;

/// <summary>Marks a static method <c>int Name()</c> as a frame probe: it measures frames and prints its figures.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class FrameProbeAttribute(string name) : Attribute
{
    public string Name { get; } = name;

    /// <summary>The probe draws in a real window: without a display it is skipped (and says so), not failed.</summary>
    public bool NeedsDisplay { get; init; }
}

/// <summary>Finds and runs frame probes (headless frame loops that report µs and bytes per frame).</summary>
public static class FrameProbes
{
    public static int Run(string? name)
    {
        var probes = new List<(string Name, MethodInfo Method, bool NeedsDisplay)>();
        foreach (var type in typeof(FrameProbes).Assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
                if (m.GetCustomAttribute<FrameProbeAttribute>() is { } a) probes.Add((a.Name, m, a.NeedsDisplay));
        probes.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        int failures = 0, ran = 0;
        var failed = new List<string>();
        var skipped = new List<string>();
        bool? display = null;
        foreach (var (probeName, method, needsDisplay) in probes)
        {
            if (name != null && name != probeName) continue;
            ran++;
            Console.WriteLine($"== {probeName}");
            if (needsDisplay && !(display ??= RaylibBackend.DisplayAvailable()))
            {
                Console.WriteLine($"{probeName}: skipped, no display (run it under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
                skipped.Add(probeName);
                continue;
            }
            int result = (int)method.Invoke(null, null)!;
            failures += result;
            if (result != 0) failed.Add(probeName);
        }
        if (skipped.Count > 0) Console.WriteLine("skipped probes (no display): " + string.Join(", ", skipped));
        if (failed.Count > 0) Console.WriteLine("failed probes: " + string.Join(", ", failed));
        if (ran == 0)
        {
            Console.WriteLine("frame probes: " + string.Join(", ", probes.ConvertAll(p => p.Name)));
            return name == null ? 0 : 2;
        }
        return failures == 0 ? 0 : 1;
    }
}
