/*
 * Pins down the rules of a single bottle and the checks built on them: reading the top run,
 * filling, pooling, moving, and deciding whether a group is stuck or sorted. Most tests are tables
 * of four-slot arrays, bottom slot first, where 0 is an empty slot. MoveRule allows part of a run
 * to move, while IsStuck counts a move only if the whole run fits, so the two can disagree about
 * the same pair of pits.
 */
using Pelorin.Tests.Harness;
using RZCommon;

namespace Pelorin.Tests.Model;

[Collection(GameCollection.Name)]
public class BottleRulesTests
{
    /// <summary>
    /// An empty bottle and one with a single person both report top slot 0; the run length, 0 or 1,
    /// tells them apart.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 3, 3, 3 }, 3, 3, 4)]
    [InlineData(new[] { 2, 1, 1, 0 }, 1, 2, 2)]
    [InlineData(new[] { 1, 2, 2, 2 }, 2, 3, 3)]
    [InlineData(new[] { 5, 0, 0, 0 }, 5, 0, 1)]
    [InlineData(new[] { 0, 0, 0, 0 }, 0, 0, 0)]
    public void TopRun_gives_colour_top_slot_and_run(int[] slots, int colour, int top, int run)
    {
        var b = Make.Bottle(slots);
        Assert.Equal(colour, b.TopRun(out int t, out int r));
        Assert.Equal((top, run), (t, r));
    }

    /// <summary>
    /// Values above 17 wrap in steps of 17 as often as needed: 18 becomes 1, 19 becomes 2, and 35
    /// passes 18 to end at 1. 17 itself stays, and 0 stays empty.
    /// </summary>
    [Theory]
    [InlineData(new[] { 18, 17, 19, 0 }, new[] { 1, 17, 2, 0 })]
    [InlineData(new[] { 1, 2, 3, 4 }, new[] { 1, 2, 3, 4 })]
    [InlineData(new[] { 35 }, new[] { 1, 0, 0, 0 })]
    public void Fill_keeps_colours_1_to_17_and_wraps_above(int[] values, int[] slots)
    {
        Assert.Equal(slots, Make.Slots(Make.Bottle(values)));
    }

    [Fact]
    public void Fill_writes_only_as_many_slots_as_the_description_has()
    {
        var b = Make.Bottle([4, 4, 4, 4]);
        // The explicit 0 clears slot 1, but slots 2 and 3 lie beyond the description and keep
        // their old 4s.
        b.Fill(Make.Water(2, 0), -1);
        Assert.Equal([2, 0, 4, 4], Make.Slots(b));
    }

    [Fact]
    public void A_recycled_bottle_comes_back_empty_from_Create_without_description()
    {
        var b = Make.Bottle([7, 7, 7, 7]);
        Pelorin.PoolManager.Release(b);
        // The pool hands out its oldest free object first: drain it until the dirty bottle comes back.
        int free = Pelorin.PoolManager.PoolOf(typeof(Bottle))!.FreeCount;
        var taken = new List<Bottle>();
        for (int i = 0; i < free; i++) taken.Add(Bottle.Create());
        Assert.Contains(b, taken);
        Assert.All(taken, t => Assert.Equal([0, 0, 0, 0], Make.Slots(t)));
        Assert.All(taken, t => Assert.False(t._Reseted));
        taken.ForEach(Pelorin.PoolManager.Release);
    }

    [Theory]
    [InlineData(new[] { 0, 0, 0, 0 }, true)]
    [InlineData(new[] { 6, 6, 6, 6 }, true)]
    [InlineData(new[] { 6, 6, 6, 0 }, false)]
    [InlineData(new[] { 6, 6, 6, 5 }, false)]
    public void IsUniform_only_for_empty_or_four_of_a_kind(int[] slots, bool uniform)
    {
        Assert.Equal(uniform, Make.Bottle(slots).IsUniform());
    }

    /// <summary>
    /// In the second row a run of three meets one free slot, so one person moves and two stay. A
    /// full target takes nobody even when the colours match, and an empty source moves nobody even
    /// into an empty target.
    /// </summary>
    public static TheoryData<int[], int[], int, int[], int[]> Moves => new()
    {
        // source, target, people moved, source after, target after
        { [1, 2, 2, 0], [2, 0, 0, 0], 2, [1, 0, 0, 0], [2, 2, 2, 0] },
        { [1, 2, 2, 2], [2, 2, 2, 0], 1, [1, 2, 2, 0], [2, 2, 2, 2] },
        { [1, 2, 0, 0], [1, 0, 0, 0], 0, [1, 2, 0, 0], [1, 0, 0, 0] },
        { [1, 2, 2, 0], [0, 0, 0, 0], 2, [1, 0, 0, 0], [2, 2, 0, 0] },
        { [3, 3, 3, 3], [0, 0, 0, 0], 4, [0, 0, 0, 0], [3, 3, 3, 3] },
        { [3, 0, 0, 0], [3, 3, 3, 3], 0, [3, 0, 0, 0], [3, 3, 3, 3] },
        { [0, 0, 0, 0], [0, 0, 0, 0], 0, [0, 0, 0, 0], [0, 0, 0, 0] },
    };

    [Theory, MemberData(nameof(Moves))]
    public void Move_rule_carries_the_run_while_the_target_accepts(int[] s, int[] t, int moved, int[] s2, int[] t2)
    {
        var source = Make.Bottle(s);
        var target = Make.Bottle(t);
        Assert.Equal(moved > 0, MoveRule.Accepts(source, target));
        Assert.Equal(moved, MoveRule.Move(source, target));
        Assert.Equal(s2, Make.Slots(source));
        Assert.Equal(t2, Make.Slots(target));
    }

    /// <summary>
    /// In the first case a run of two faces one free slot, which does not count; with two free
    /// slots in the second case it does. A group of finished pits is stuck as well, so IsStuck
    /// alone cannot tell a win from a dead end: IsSorted has to be asked too.
    /// </summary>
    public static TheoryData<int[][], bool> StuckCases => new()
    {
        // Only part of a run could move: legal by the move rule, but not a useful move.
        { [[1, 2, 2, 0], [2, 2, 2, 0]], true },
        { [[1, 2, 2, 0], [2, 2, 0, 0]], false },
        { [[1, 2, 0, 0], [3, 0, 0, 0]], true },
        { [[1, 2, 0, 0], [3, 4, 0, 0], [0, 0, 0, 0]], false },
        { [[1, 1, 1, 1], [2, 2, 2, 2]], true },
        { [[1, 2, 3, 4], [4, 3, 2, 1], [5, 5, 0, 0], [5, 5, 6, 0]], true },
        { [[1, 2, 3, 4], [4, 3, 2, 1], [5, 0, 0, 0], [5, 5, 6, 0], [7, 5, 0, 0]], false },
    };

    [Theory, MemberData(nameof(StuckCases))]
    public void IsStuck_counts_only_moves_of_a_whole_run(int[][] pits, bool stuck)
    {
        var g = Make.Group(4, pits.Length, pits);
        Assert.Equal(stuck, g.IsStuck());
        g.Clear();
    }

    /// <summary>
    /// Four of one colour must share a pit: three and a gap is not sorted. A group without pits
    /// counts as sorted, since no pit breaks the rule.
    /// </summary>
    public static TheoryData<int[][], bool> SortedCases => new()
    {
        { [[1, 1, 1, 1], [0, 0, 0, 0], [2, 2, 2, 2]], true },
        { [[1, 1, 1, 0], [2, 2, 2, 2], [0, 0, 0, 0]], false },
        { [[1, 1, 1, 1], [1, 2, 2, 2]], false },
        { [], true },
    };

    [Theory, MemberData(nameof(SortedCases))]
    public void IsSorted_needs_every_pit_empty_or_four_of_a_kind(int[][] pits, bool sorted)
    {
        var g = Make.Group(3, pits.Length, pits);
        Assert.Equal(sorted, g.IsSorted());
        g.Clear();
    }
}
