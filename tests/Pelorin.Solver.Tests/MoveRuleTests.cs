/*
 * Pins down the move rule and the packed form of a pit, on which the solver and the replay of
 * moves depend. Each test writes pits as text, packs them through Pit() and checks what PitCode
 * reads or changes.
 */
using Pelorin.Solver.Generation;
namespace Pelorin.Solver.Tests;

public class MoveRuleTests
{
    /// <summary>
    /// The number moved is the smaller of the source's top run and the target's free places, and 0
    /// if the tops differ. For "1,2,2,2" onto "2,2,2" the run is 3 but one place is free, so one
    /// person moves.
    /// </summary>
    [Theory]
    [InlineData("1,2,2", "2", 2, "1", "2,2,2")]        // whole run fits onto a matching pit
    [InlineData("1,2,2,2", "2,2,2", 1, "1,2,2", "2,2,2,2")] // as many as fit
    [InlineData("1,2", "1", 0, "1,2", "1")]             // top colours differ
    [InlineData("3,1,1", "0", 2, "3", "1,1")]           // empty pit takes the whole run
    [InlineData("4,4,4,4", "0", 4, "0", "4,4,4,4")]     // four of a kind may move into an empty pit
    [InlineData("2", "2,2,2,2", 0, "2", "2,2,2,2")]     // full target
    [InlineData("0", "1", 0, "0", "1")]                 // empty source
    public void Move_carries_the_top_run_as_far_as_it_fits(string source, string target, int moved, string sourceAfter, string targetAfter)
    {
        ushort s = Pit(source), t = Pit(target);
        Assert.Equal(moved, PitCode.MovableCount(s, t));
        // Apply is called only for a real move; a refused one must leave both pits as they were.
        if (moved > 0)
            PitCode.Apply(ref s, ref t, moved);
        Assert.Equal(Pit(sourceAfter), s);
        Assert.Equal(Pit(targetAfter), t);
    }

    /// <summary>
    /// An empty pit counts as done, as does one with four of a kind; three of a kind does not.
    /// </summary>
    [Theory]
    [InlineData("3,3,3,3", 3, 4, 4, true)]
    [InlineData("2,1,1", 1, 2, 3, false)]
    [InlineData("0", 0, 0, 0, true)]
    [InlineData("1,1,1", 1, 3, 3, false)]
    public void Pit_facts_read_from_the_bottom_up(string pit, int top, int run, int count, bool done)
    {
        ushort code = Pit(pit);
        Assert.Equal(top, PitCode.TopColour(code));
        Assert.Equal(run, PitCode.TopRun(code));
        Assert.Equal(count, PitCode.Count(code));
        Assert.Equal(done, PitCode.IsDone(code));
    }

    [Fact]
    public void Pack_closes_empty_places_below_people_and_keeps_slot_order()
    {
        ushort code = PitCode.Pack([0, 1, 0, 2]);
        Assert.Equal(1, PitCode.Slot(code, 0));
        Assert.Equal(2, PitCode.Slot(code, 1));
        Assert.Equal(2, PitCode.Count(code));
        // Four slots share the 16 bits of a ushort, which leaves four bits each and 15 as the
        // highest value.
        Assert.Throws<ArgumentOutOfRangeException>(() => PitCode.Pack([16, 0, 0, 0]));
    }

    /// <summary>
    /// Asking Slots for one pit fills the missing places with 0, so short text such as "2" still
    /// gives the four values Pack takes.
    /// </summary>
    private static ushort Pit(string values) => PitCode.Pack(Puzzle.Slots(values, 1));
}
