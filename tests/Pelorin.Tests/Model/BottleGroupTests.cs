/*
 * Checks BottleGroup, the list of pits that makes up a level: its column layout, the one extra
 * pit, copying, release to the pool, syncing from the scene and its text form. Groups are built
 * from slot arrays, bottom slot first, with 0 for an empty slot. They come from a pool, so a test
 * ends by clearing or releasing its group, which hands the bottles back too.
 */
using Pelorin.Tests.Harness;
using RZCommon;

namespace Pelorin.Tests.Model;

[Collection(GameCollection.Name)]
public class BottleGroupTests
{
    /// <summary>
    /// Rows are pits divided by columns, rounded up. 10 pits in 3 columns need 4 rows, so they are
    /// spread over 3 rows of 4 columns; 9 pits in 3 columns need just 3 rows and keep their layout.
    /// </summary>
    [Theory]
    [InlineData(12, 3, 4)]
    [InlineData(9, 3, 3)]
    [InlineData(10, 3, 4)]
    [InlineData(7, 2, 3)]
    [InlineData(6, 2, 2)]
    [InlineData(5, 5, 5)]
    [InlineData(13, 4, 5)]
    public void LayoutColumns_reflows_four_or_more_rows_into_three(int pits, int column, int expected)
    {
        var g = Make.Group(column, pits, new int[pits][].Select(_ => new[] { 0, 0, 0, 0 }).ToArray());
        Assert.Equal(expected, g.LayoutColumns());
        g.Clear();
    }

    [Fact]
    public void AddBottle_adds_one_empty_pit_once()
    {
        var g = Make.Group(3, 2, [1, 1, 0, 0], [1, 1, 0, 0]);
        Assert.False(g.IsBottleAdded());
        Assert.True(g.AddBottle());
        Assert.Equal(3, g.Count);
        Assert.Equal([0, 0, 0, 0], Make.Slots(g[2]));
        Assert.True(g.IsBottleAdded());
        Assert.False(g.AddBottle());
        Assert.False(g.AddBottle());
        Assert.Equal(3, g.Count);
        g.Clear();
    }

    [Fact]
    public void Clone_is_a_deep_copy_and_Clear_returns_the_bottles_to_the_pool()
    {
        var g = Make.Group(4, 3, [1, 2, 0, 0], [2, 1, 0, 0], [0, 0, 0, 0]);
        var c = g.Clone();
        Assert.Equal((4, 3, 3), (c._Column, c._BaseCount, c.Count));
        Assert.Equal(g.ToString(), c.ToString());
        // Equal text would also pass if both groups shared their bottles, so identity is checked
        // as well.
        for (int i = 0; i < g.Count; i++) Assert.NotSame(g[i], c[i]);

        MoveRule.Move(g[0], g[2]);
        Assert.Equal([1, 2, 0, 0], Make.Slots(c[0]));

        // The reference is taken before Clear empties the list, so that the released bottle can
        // still be inspected.
        var kept = c[1];
        c.Clear();
        Assert.Equal(0, c.Count);
        Assert.True(kept._Reseted);
        g.Clear();
    }

    [Fact]
    public void Releasing_a_group_releases_its_bottles()
    {
        var g = Make.Group(2, 2, [5, 0, 0, 0], [6, 0, 0, 0]);
        var b = g[0];
        Pelorin.PoolManager.Release(g);
        Assert.True(b._Reseted);
        Assert.Equal(0, g.Count);
    }

    [Fact]
    public void SyncFrom_copies_the_people_of_each_scene_pit()
    {
        var g = Make.Group(3, 3, [1, 2, 2, 0], [2, 0, 0, 0], [3, 3, 3, 3]);
        // Pit 0 shrinks from three people to one: FakePit answers 0 beyond its people, and those
        // zeros must overwrite the old slots.
        g.SyncFrom(new IPitPeople[] { new FakePit(1), new FakePit(2, 2, 2), new FakePit(3, 3, 3, 3) });
        Assert.Equal("1|0|0|0|\t2|2|2|0|\t3|3|3|3|\t", g.ToString());
        g.Clear();
    }

    [Fact]
    public void Text_form_lists_slots_then_pits()
    {
        var g = Make.Group(2, 2, [3, 3, 0, 0], [1, 1, 1, 1]);
        Assert.Equal("3|3|0|0|", g[0].ToString());
        Assert.Equal("3|3|0|0|\t1|1|1|1|\t", g.ToString());
        g.Clear();
        Assert.Equal("", g.ToString());
    }
}
