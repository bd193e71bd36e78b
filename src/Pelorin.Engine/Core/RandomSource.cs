namespace Pelorin.Engine.Core;

/// <summary>
/// The one source of randomness of a run. With a seed every draw repeats from run to run.
/// </summary>
public static class RandomSource
{
    static Random _random = new();

    /// <summary>The seed given, or null for an unseeded run.</summary>
    public static int? Seed { get; private set; }

    public static void Reseed(int? seed)
    {
        Seed = seed;
        _random = seed is int s ? new Random(s) : new Random();
    }

    /// <summary>An integer in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A double in [0, 1).</summary>
    public static double NextDouble() => _random.NextDouble();

    /// <summary>The generator itself, for callers that need <see cref="Random"/>'s API.</summary>
    public static Random Shared => _random;
}
