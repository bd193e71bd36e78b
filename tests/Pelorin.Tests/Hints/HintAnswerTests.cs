/*
 * Solves small pit states with PitSolver under a very high state cap and compares the outcome with
 * what SolverWorker answers for the same state. A state is a flat array with four slots to a pit,
 * filled from the bottom, where 0 is an empty place. Parse or RandomState builds it, Classify
 * finds its kind, and CheckAnswers puts dead-end and hint jobs to the worker through Ask. Move
 * then plays the hinted move, so that the remaining length can be measured again.
 */
using Pelorin.Solver;

namespace Pelorin.Tests.Hints;

/// <summary>
/// The background solver's answers checked against an exhaustive breadth-first search of every reachable state:
/// which states can be won, which only with the extra pit, which not at all, and that a hinted move starts a
/// shortest solution.
/// </summary>
public sealed class HintAnswerTests
{
    /// <summary>
    /// Classify and ShortestLength fail the test when a search stops at this cap, so running out of
    /// states is not mistaken for a state without a solution.
    /// </summary>
    const int Exhaustive = 50_000_000;
    static readonly SolveCaps Caps = new(2_000_000, 10_000);

    /// <summary>
    /// Classify tries the plain state first, so OnlyWithExtraPit means that the plain search found
    /// no solution and one more empty pit made the difference.
    /// </summary>
    public enum Kind { Solvable, OnlyWithExtraPit, Unsolvable }

    /// <summary>Small hand-made states (pits bottom first, "." separates pits) with what they are.</summary>
    public static TheoryData<string, Kind> Table => new()
    {
        { "1122.2211.", Kind.Solvable },
        { "1212.2121.", Kind.Solvable },
        { "1212.2121", Kind.OnlyWithExtraPit },
        { "1231.2312.3123", Kind.OnlyWithExtraPit },
        { "1234.2341.3412.4123", Kind.OnlyWithExtraPit },
        { "1234.1234.1234.1234", Kind.Unsolvable },
        { "123.231.312.123", Kind.Solvable },
        { "1122.1122", Kind.OnlyWithExtraPit },
        { "1.1.1.1", Kind.Solvable },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_table_states_are_what_an_exhaustive_search_says(string state, Kind kind)
    {
        var (slots, pits) = Parse(state);
        Assert.Equal(kind, Classify(slots, pits));
        CheckAnswers(slots, pits, kind);
    }

    /// <summary>
    /// In "122.1.221" colour 1 occurs three times and colour 2 four times, so colour 1 cannot fill
    /// a pit. The worker must then answer Unknown to both jobs, not DeadEnd.
    /// </summary>
    [Theory]
    [InlineData("122.1.221")]
    [InlineData("12.2.")]
    public void A_state_with_a_colour_short_of_whole_pits_gets_no_verdict(string state)
    {
        var (slots, pits) = Parse(state);
        var worker = new SolverWorker(Caps, Caps);
        Assert.Equal(SolveVerdict.Unknown, Ask(worker, SolveJob.DeadEnd, slots, pits, extraAvailable: true).Verdict);
        Assert.Equal(SolveVerdict.Unknown, Ask(worker, SolveJob.Hint, slots, pits, extraAvailable: true).Verdict);
    }

    [Fact]
    public void Random_small_states_get_the_exhaustive_answer_and_hints_start_a_shortest_solution()
    {
        // The fixed seed repeats the same 150 states on each run, so a failure can be reproduced.
        var random = new Random(16);
        var seen = new HashSet<Kind>();
        for (int i = 0; i < 150; i++)
        {
            var (slots, pits) = RandomState(random);
            var kind = Classify(slots, pits);
            seen.Add(kind);
            CheckAnswers(slots, pits, kind);
        }
        Assert.Equal(3, seen.Count); // the sample holds every kind, so each answer was checked
    }

    static void CheckAnswers(int[] slots, int pits, Kind kind)
    {
        var worker = new SolverWorker(Caps, Caps);
        var deadEnd = Ask(worker, SolveJob.DeadEnd, slots, pits, extraAvailable: true);
        // With the extra pit on offer only Unsolvable counts as a dead end; without it, in the
        // next check, OnlyWithExtraPit does too.
        Assert.Equal(kind == Kind.Unsolvable ? SolveVerdict.DeadEnd : SolveVerdict.Move, deadEnd.Verdict);
        var deadEndNoExtra = Ask(worker, SolveJob.DeadEnd, slots, pits, extraAvailable: false);
        Assert.Equal(kind == Kind.Solvable ? SolveVerdict.Move : SolveVerdict.DeadEnd, deadEndNoExtra.Verdict);

        var hint = Ask(worker, SolveJob.Hint, slots, pits, extraAvailable: true);
        var expected = kind switch
        {
            Kind.Solvable => SolveVerdict.Move,
            Kind.OnlyWithExtraPit => SolveVerdict.AddPit,
            _ => SolveVerdict.DeadEnd,
        };
        Assert.Equal(expected, hint.Verdict);
        // Only a Move answer goes further, as ShortestLength fails on a state that has no solution
        // without the extra pit.
        if (hint.Verdict != SolveVerdict.Move) return;
        Assert.True(hint.Shortest);
        int before = ShortestLength(slots, pits);
        Assert.Equal(before, hint.MovesLeft);
        // Move writes into the array, so the hint is played on a copy. A legal move off the
        // shortest line would not bring the length down by one: from 6 moves, exactly 5 must
        // remain.
        var after = (int[])slots.Clone();
        Assert.True(Move(after, hint.From, hint.To) > 0, "the hinted move is legal");
        Assert.Equal(before - 1, ShortestLength(after, pits));
    }

    /// <summary>Posts one job and waits (in real time) for its answer.</summary>
    static SolveAnswer Ask(SolverWorker worker, SolveJob job, int[] slots, int pits, bool extraAvailable)
    {
        worker.Post(job, slots, pits, extraAvailable, ticket: 7);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            if (worker.TryTake(job, out var answer))
            {
                // The ticket posted with the job has to come back with its answer.
                Assert.Equal(7, answer.Ticket);
                return answer;
            }
            Thread.Sleep(1);
        }
        throw new TimeoutException("no answer from the worker");
    }

    static Kind Classify(int[] slots, int pits)
    {
        var solver = new PitSolver();
        var plain = solver.Solve(slots, pits, new SolveOptions(SolveMode.Shortest, Exhaustive));
        Assert.NotEqual(SolveStatus.LimitReached, plain.Status);
        if (plain.Status == SolveStatus.Solved) return Kind.Solvable;
        // Four more zero slots make one more empty pit at the end: two pits in 8 slots become
        // three pits in 12.
        var extra = new int[slots.Length + 4];
        slots.CopyTo(extra, 0);
        var withExtra = solver.Solve(extra, pits + 1, new SolveOptions(SolveMode.Shortest, Exhaustive));
        Assert.NotEqual(SolveStatus.LimitReached, withExtra.Status);
        return withExtra.Status == SolveStatus.Solved ? Kind.OnlyWithExtraPit : Kind.Unsolvable;
    }

    static int ShortestLength(int[] slots, int pits)
    {
        var result = new PitSolver().Solve(slots, pits, new SolveOptions(SolveMode.Shortest, Exhaustive));
        Assert.Equal(SolveStatus.Solved, result.Status);
        return result.Moves.Length;
    }

    /// <summary>The game's move rule on a slot array: the source's top people go over while the target takes them.</summary>
    internal static int Move(int[] slots, int from, int to)
    {
        // Both heights are counted again on each pass, so the loop ends when the source is empty,
        // the target is full or the colours differ. Moving 1122 onto 2 gives 11 and 222 and
        // returns 2; moving it onto 222 has room for one and returns 1. A result of 0 means the
        // move is illegal.
        int moved = 0;
        while (true)
        {
            int s = Count(slots, from), t = Count(slots, to);
            if (s == 0 || t == 4) return moved;
            int colour = slots[from * 4 + s - 1];
            if (t > 0 && slots[to * 4 + t - 1] != colour) return moved;
            slots[to * 4 + t] = colour;
            slots[from * 4 + s - 1] = 0;
            moved++;
        }
    }

    /// <summary>
    /// Counting stops at the first 0, so a pit must have no gaps below its top.
    /// </summary>
    static int Count(int[] slots, int pit)
    {
        int n = 0;
        while (n < 4 && slots[pit * 4 + n] != 0) n++;
        return n;
    }

    internal static (int[] Slots, int Pits) Parse(string state)
    {
        // A trailing "." adds an empty pit: "12.2." becomes three pits, 1200 2000 0000. Each
        // colour is one digit from 1 up, since 0 would read as an empty place.
        var pits = state.Split('.');
        var slots = new int[pits.Length * 4];
        for (int p = 0; p < pits.Length; p++)
            for (int i = 0; i < pits[p].Length; i++) slots[p * 4 + i] = pits[p][i] - '0';
        return (slots, pits.Length);
    }

    /// <summary>Three colours of four people shuffled into three or four pits of random heights, leaving some room.</summary>
    static (int[] Slots, int Pits) RandomState(Random random)
    {
        // The upper bound is exclusive, so this gives 3 or 4 pits. Twelve people fill three pits
        // completely, while four pits leave four places free.
        int colours = 3, pits = random.Next(3, 5);
        var people = new List<int>();
        for (int c = 1; c <= colours; c++) people.AddRange([c, c, c, c]);
        random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(people));
        var slots = new int[pits * 4];
        var heights = new int[pits];
        foreach (int colour in people)
        {
            int p;
            // Full pits are drawn again. The loop can end because there are at least twelve places
            // for the twelve people.
            do p = random.Next(pits); while (heights[p] == 4);
            slots[p * 4 + heights[p]++] = colour;
        }
        return (slots, pits);
    }
}
