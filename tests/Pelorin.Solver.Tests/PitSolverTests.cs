/*
 * Tests PitSolver against known answers and against PlainSearch, a simple search that prunes
 * nothing. States come from hand-written text or from RandomState, and go through the solver in
 * its fast and shortest modes. Moves that come back are not taken on trust: Puzzle replays them
 * from the start and the end state must be sorted. One solver instance serves many calls, so these
 * tests also depend on Solve carrying nothing over from the call before.
 */
using Pelorin.Solver.Generation;
namespace Pelorin.Solver.Tests;

public class PitSolverTests
{
    /// <summary>
    /// The number is the pit count, and pits beyond those written are empty. The same four mixed
    /// pits appear with 4 and with 6, where only the two free pits make them solvable.
    /// </summary>
    public static TheoryData<string, int, SolveStatus> HandMade => new()
    {
        { "1,1,1,1|2,2,2,2", 3, SolveStatus.Solved },             // already sorted
        { "1,1|1,1", 3, SolveStatus.Solved },
        { "1,1,1,2|2,2,2,1", 3, SolveStatus.Solved },
        { "1,1,1,2|2,2,2,1", 2, SolveStatus.Unsolvable },          // full pits, tops differ: no move at all
        { "1,2,3,4|2,3,4,1|3,4,1,2|4,1,2,3", 4, SolveStatus.Unsolvable },
        { "1,2,3,4|2,3,4,1|3,4,1,2|4,1,2,3", 6, SolveStatus.Solved },
        { "1,2,2|2,2,2", 2, SolveStatus.Unsolvable },              // five of colour 2 can never sort
        { "3,3,1,2|1,3,2,1|2,3,2,1", 4, SolveStatus.Unsolvable },   // 23 states reachable, none sorted
        { "1,2,1,2|2,1,2,1", 3, SolveStatus.Solved },
        { "0,1,0,1|1,1", 3, SolveStatus.Solved },                  // empty places below people are closed up
        { "17,17,17,17|1,1,1,1", 2, SolveStatus.Solved },
    };

    [Theory]
    [MemberData(nameof(HandMade))]
    public void Hand_made_states_get_the_right_answer_in_both_modes(string desc, int count, SolveStatus expected)
    {
        int[] slots = Puzzle.Slots(desc, count);
        var solver = new PitSolver();
        foreach (SolveMode mode in new[] { SolveMode.Fast, SolveMode.Shortest })
        {
            SolveResult result = solver.Solve(slots, count, new SolveOptions(mode));
            Assert.Equal(expected, result.Status);
            if (expected == SolveStatus.Solved)
                Assert.True(Puzzle.IsSorted(Puzzle.Replay(slots, result.Moves)), $"{mode} moves do not sort");
            else
                Assert.Empty(result.Moves);
        }
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 1)]
    [InlineData(4, 2)]
    public void Pruned_search_agrees_with_plain_search_on_random_small_states(int colours, int spare)
    {
        // The seed comes from the arguments, so a failing state turns up again on the next run: 3
        // colours and 2 spare pits use seed 302.
        var random = new Random(colours * 100 + spare);
        var solver = new PitSolver();
        for (int round = 0; round < 40; round++)
        {
            int count = colours + spare;
            // Even rounds pack the people into full pits; odd rounds spread them, which also
            // covers starts with partly filled pits.
            int[] slots = RandomState(random, colours, count, scatter: round % 2 == 1);
            int plain = PlainSearch.ShortestLength(slots);
            SolveResult fast = solver.Solve(slots, count, SolveOptions.Default);
            SolveResult shortest = solver.Solve(slots, count, new SolveOptions(SolveMode.Shortest));
            string state = string.Join(",", slots);
            // The fast mode only has to agree on whether a solution exists; its moves may be more
            // than the fewest.
            Assert.True((plain >= 0) == (fast.Status == SolveStatus.Solved), $"fast search disagrees on {state}");
            Assert.Equal(plain >= 0 ? SolveStatus.Solved : SolveStatus.Unsolvable, shortest.Status);
            if (plain < 0)
                continue;
            // The shortest mode must match the plain search in length, though the moves may differ
            // where several solutions are equally short.
            Assert.Equal(plain, shortest.Moves.Length);
            Assert.True(Puzzle.IsSorted(Puzzle.Replay(slots, fast.Moves)), $"fast moves do not sort {state}");
            Assert.True(Puzzle.IsSorted(Puzzle.Replay(slots, shortest.Moves)), $"shortest moves do not sort {state}");
        }
    }

    [Fact]
    public void Budget_and_bad_input_are_reported_not_guessed()
    {
        var solver = new PitSolver();
        int[] hard = Puzzle.Slots("1,2,3,4|2,3,4,1|3,4,1,2|4,1,2,3", 6);
        // This state is solvable, as the last assertion shows, so stopping after 5 states must
        // give LimitReached and not Unsolvable.
        SolveResult cut = solver.Solve(hard, 6, new SolveOptions(SolveMode.Shortest, MaxStates: 5));
        Assert.Equal(SolveStatus.LimitReached, cut.Status);
        Assert.Empty(cut.Moves);
        // Two kinds of bad input: 18 is above the highest colour, 17, and three slots cannot
        // describe one pit of four.
        Assert.Equal(SolveStatus.Invalid, solver.Solve([18, 0, 0, 0], 1).Status);
        Assert.Equal(SolveStatus.Invalid, solver.Solve([1, 0, 0], 1).Status);
        // The same instance answers a later solve from scratch.
        Assert.Equal(SolveStatus.Solved, solver.Solve(hard, 6).Status);
    }

    [Fact]
    public void Sixteen_distinct_colours_are_refused_rather_than_mixed_up()
    {
        // Sixteen pits are filled with one colour each and the seventeenth is empty. The state is
        // already sorted and its values are in range, so only the number of distinct colours can
        // make it Invalid.
        var slots = new int[17 * 4];
        for (int c = 0; c < 16; c++)
            slots.AsSpan(c * 4, 4).Fill(c + 1);
        Assert.Equal(SolveStatus.Invalid, new PitSolver().Solve(slots, 17).Status);
    }

    /// <summary>
    /// Deals four people of each colour into the pits from the bottom up, leaving the rest 0. It
    /// needs count to be at least colours, or the people do not fit and the final assertion fails.
    /// </summary>
    internal static int[] RandomState(Random random, int colours, int count, bool scatter)
    {
        var people = new int[colours * 4];
        // Indexes 0 to 3 give colour 1, 4 to 7 give colour 2, and so on.
        for (int i = 0; i < people.Length; i++)
            people[i] = i / 4 + 1;
        random.Shuffle(people);
        var slots = new int[count * 4];
        int next = 0;
        for (int p = 0; p < count && next < people.Length; p++)
        {
            int take = scatter ? Math.Min(1 + random.Next(4), people.Length - next) : Math.Min(4, people.Length - next);
            // The left side is the room in the later pits. With 8 people and 3 pits, if the first
            // two draws are 1 each, 6 people would be left for 4 places, so the second pit takes 4
            // instead.
            if (scatter && count * 4 - p * 4 - 4 < people.Length - next - take)
                take = Math.Min(4, people.Length - next); // keep room for everyone left
            for (int i = 0; i < take; i++)
                slots[p * 4 + i] = people[next++];
        }
        Assert.Equal(people.Length, next);
        return slots;
    }
}
