using Pelorin.Solver;

namespace Pelorin.Bench.Solver;

/// <summary>
/// A fixed set of hard levels: for each colour count 9..15, random shuffles of full pits with two empty pits
/// (fixed seed), keeping the few that cost the solver the most states. Built once per process.
/// </summary>
public static class HardLevels
{
    public const int Seed = 4242;
    public const int Samples = 200;
    public const int KeepPerColour = 3;

    private static readonly Lazy<IReadOnlyDictionary<int, int[][]>> Sets = new(Build);

    /// <summary>The kept levels (slots, bottom first) for one colour count; each has colours + 2 pits.</summary>
    public static int[][] For(int colours) => Sets.Value[colours];

    /// <summary>Every kept level with its pit count.</summary>
    public static IEnumerable<(int[] Slots, int Pits)> All()
    {
        for (int colours = 9; colours <= 15; colours++)
        {
            foreach (int[] slots in For(colours))
                yield return (slots, colours + 2);
        }
    }

    private static IReadOnlyDictionary<int, int[][]> Build()
    {
        var solver = new PitSolver();
        var random = new Random(Seed);
        var sets = new Dictionary<int, int[][]>();
        for (int colours = 9; colours <= 15; colours++)
        {
            var scored = new List<(long States, int[] Slots)>();
            for (int i = 0; i < Samples; i++)
            {
                int[] slots = RandomLevel(random, colours);
                scored.Add((solver.Solve(slots, colours + 2).ExploredStates, slots));
            }
            scored.Sort((a, b) => b.States.CompareTo(a.States));
            sets[colours] = scored.Take(KeepPerColour).Select(x => x.Slots).ToArray();
        }
        return sets;
    }

    private static int[] RandomLevel(Random random, int colours)
    {
        var people = new int[colours * PitCode.Capacity];
        for (int i = 0; i < people.Length; i++)
            people[i] = i / PitCode.Capacity + 1;
        random.Shuffle(people);
        var slots = new int[(colours + 2) * PitCode.Capacity];
        people.CopyTo(slots, 0);
        return slots;
    }
}
