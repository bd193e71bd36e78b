/*
 * Checks the undo history and the hints of ManDataCtrl on small hand-written boards. A test builds
 * a board with Start, applies moves through SetData and steps back with Back, which returns false
 * once no snapshot is left. Boards are compared as text: the four cells of a pit, each followed by
 * a bar, then a tab.
 */
using Pelorin.Tests.Harness;
using RZCommon;

namespace Pelorin.Tests.Model;

[Collection(GameCollection.Name)]
public class UndoHistoryTests : IDisposable
{
    readonly ModelSession _s = new();

    public void Dispose() => _s.Dispose();

    static ManDataCtrl Start(params int[][] pits)
    {
        var ctrl = new ManDataCtrl();
        // The board goes into the group directly, not through SetData, so the starting state
        // leaves no snapshot and Back has nothing to undo yet.
        ctrl._Group.CopyFrom(Make.Group(3, pits.Length, pits));
        return ctrl;
    }

    [Fact]
    public void Back_on_an_empty_history_keeps_the_state()
    {
        var ctrl = Start([1, 2, 0, 0], [0, 0, 0, 0]);
        var group = ctrl._Group;
        Assert.False(ctrl.Back());
        Assert.Same(group, ctrl._Group);
        Assert.Equal("1|2|0|0|\t0|0|0|0|\t", ctrl._Group.ToString());
    }

    [Fact]
    public void Each_move_is_undone_in_turn()
    {
        var ctrl = Start([1, 2, 2, 0], [0, 0, 0, 0], [1, 0, 0, 0]);
        ctrl.SetData(new IPitPeople[] { new FakePit(1), new FakePit(2, 2), new FakePit(1) });
        ctrl.SetData(new IPitPeople[] { new FakePit(), new FakePit(2, 2), new FakePit(1, 1) });

        // Back puts another group object into _Group, so the outgoing one is held here to check
        // that it was reset.
        var replaced = ctrl._Group;
        Assert.True(ctrl.Back());
        Assert.True(replaced._Reseted);
        Assert.Equal("1|0|0|0|\t2|2|0|0|\t1|0|0|0|\t", ctrl._Group.ToString());
        Assert.True(ctrl.Back());
        Assert.Equal("1|2|2|0|\t0|0|0|0|\t1|0|0|0|\t", ctrl._Group.ToString());
        Assert.False(ctrl.Back());
    }

    [Fact]
    public void Undoing_past_an_added_pit_takes_the_pit_away()
    {
        var ctrl = Start([1, 2, 0, 0], [2, 1, 0, 0]);
        ctrl.SetData(new IPitPeople[] { new FakePit(1), new FakePit(2, 1, 2) });
        // Adding the pit is no undo step of its own. The first Back below returns to the three
        // pits before the second move, the next one to the two pits before the first.
        Assert.True(ctrl.OnAdd());
        Assert.True(ctrl.AddBottleed());
        ctrl.SetData(new IPitPeople[] { new FakePit(1), new FakePit(2, 1), new FakePit(2) });

        Assert.True(ctrl.Back());
        Assert.Equal(3, ctrl._Group.Count);
        Assert.True(ctrl.Back());
        Assert.Equal(2, ctrl._Group.Count);
        Assert.False(ctrl.AddBottleed());
        Assert.True(ctrl.OnAdd());
    }

    [Fact]
    public void Reset_returns_every_snapshot_and_keeps_the_state()
    {
        var ctrl = Start([1, 0, 0, 0], [0, 0, 0, 0]);
        ctrl.SetData(new IPitPeople[] { new FakePit(), new FakePit(1) });
        ctrl.SetData(new IPitPeople[] { new FakePit(1), new FakePit() });
        // Reset empties _StepGroup, so the snapshots are copied out first.
        var snapshots = ctrl._StepGroup.ToArray();
        ctrl.Reset();
        Assert.Empty(ctrl._StepGroup);
        Assert.All(snapshots, g => Assert.True(g._Reseted));
        Assert.Equal("1|0|0|0|\t0|0|0|0|\t", ctrl._Group.ToString());
        Assert.False(ctrl.Back());
    }

    public static TheoryData<int[][], bool, bool, bool, bool> Hints => new()
    {
        // pits, add the extra pit first, NeedTipAdd, NeedRestart, IsWin
        { [[1, 2, 2, 0], [2, 2, 2, 0]], false, true, false, false },
        { [[1, 2, 2, 0], [2, 2, 2, 0]], true, false, false, false },
        { [[1, 1, 1, 1], [2, 2, 2, 2]], false, true, false, true },
    };

    [Theory, MemberData(nameof(Hints))]
    public void Hints_follow_the_stuck_test_and_the_extra_pit(int[][] pits, bool add, bool tipAdd, bool restart, bool win)
    {
        var ctrl = Start(pits);
        if (add) ctrl.OnAdd();
        // The last row is a won board that still reports NeedTipAdd, so that hint alone does not
        // tell won from stuck.
        Assert.Equal((tipAdd, restart, win), (ctrl.NeedTipAdd(), ctrl.NeedRestart(), ctrl.IsWin()));
    }

    [Fact]
    public void Restart_is_the_hint_when_stuck_with_the_extra_pit_in_use()
    {
        var ctrl = Start([1, 2, 2, 0], [2, 2, 2, 0], [3, 0, 0, 0]);
        ctrl.OnAdd();
        // The two boards differ only in the last pit: a 3 beside another 3 gives no hint, a 4
        // gives the restart.
        ctrl._Group.SyncFrom(new IPitPeople[] { new FakePit(1, 2, 2), new FakePit(2, 2, 2), new FakePit(3), new FakePit(3) });
        Assert.Equal((false, false), (ctrl.NeedTipAdd(), ctrl.NeedRestart()));
        ctrl._Group.SyncFrom(new IPitPeople[] { new FakePit(1, 2, 2), new FakePit(2, 2, 2), new FakePit(3), new FakePit(4) });
        Assert.Equal((false, true), (ctrl.NeedTipAdd(), ctrl.NeedRestart()));
    }
}
