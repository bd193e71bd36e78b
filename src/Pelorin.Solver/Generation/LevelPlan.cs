namespace Pelorin.Solver.Generation;

/// <summary>
/// What one level should be: colours, spare room (two pits' worth or one), whether the spare places are
/// spread over several pits, and where among the solved candidates (ordered by solver effort, 0 easiest)
/// to pick.
/// </summary>
public sealed record LevelPlan(int Colours, int Spare, bool Scattered, double Pick)
{
    /// <summary>First level of the rows that are replayed forever after the last one.</summary>
    public const int ReplayStart = 2000;

    // Colour offset and pick by place in the ten-level cycle: an easier opener, then a climb.
    private static readonly int[] CycleColours = [-2, -1, 0, 0, 1, -1, 0, 1, 1, 2];
    private static readonly double[] CyclePick = [0.0, 0.2, 0.4, 0.5, 0.6, 0.3, 0.6, 0.7, 0.85, 1.0];

    /// <summary>The plan of <paramref name="level"/> (3 or more).</summary>
    public static LevelPlan For(int level, Random random)
    {
        int place = level % 10;
        bool breather = place == 0;
        double baseColours;
        double oneSpareChance;
        if (level >= ReplayStart)
        {
            baseColours = 9 + random.Next(6);
            oneSpareChance = 0.45;
        }
        else
        {
            baseColours = 3 + 12 * Math.Sqrt((level - 3) / 1500.0);
            oneSpareChance = level < 60 ? 0 : Math.Min(0.5, (level - 60) / 1400.0 * 0.5);
        }
        int colours = (int)Math.Round(baseColours) + CycleColours[place];
        if (level < 20)
            colours = Math.Min(colours, 2 + level / 6);
        colours = Math.Clamp(colours, 2, LevelRules.MaxColours);
        int spare = !breather && random.NextDouble() < oneSpareChance ? 1 : 2;
        colours = Math.Min(colours, LevelRules.MaxCount - spare);
        bool scattered = level > 30 && random.NextDouble() < 0.3;
        return new LevelPlan(colours, spare, scattered, breather ? 0 : CyclePick[place]);
    }
}
