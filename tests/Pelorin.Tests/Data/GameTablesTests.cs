/*
 * Checks the game's table rows in two ways. GameRowTests builds single rows by hand to test how
 * colour text and level descriptions are parsed and cached. ShippedTablesTests points a fresh
 * GameSession at the default content folder and reads the real tables through their managers, so
 * an edit to the shipped data can fail here without a code change.
 */
using System.Numerics;
using Pelorin.Engine;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Data;

public sealed class GameRowTests
{
    /// <summary>
    /// Eight digits put alpha first, so 80 gives 128/255. A colour name or the three-digit form
    /// falls back to opaque black, and ID 0 is transparent whatever its text.
    /// </summary>
    [Theory]
    [InlineData(1, "#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData(1, "#80FF0000", 1f, 0f, 0f, 128 / 255f)]
    [InlineData(1, "red", 0f, 0f, 0f, 1f)]
    [InlineData(1, "#FFF", 0f, 0f, 0f, 1f)]
    [InlineData(0, "#FF0000", 0f, 0f, 0f, 0f)]
    public void Colours_read_html_text_with_colour_0_transparent(int id, string value, float r, float g, float b, float a)
    {
        var row = new BottleColor { ID = id, Value = value };
        Assert.Equal(new Vector4(r, g, b, a), row.GetColor());
        // The colour is worked out on the first read and kept, so changing Value afterwards has no
        // effect.
        row.Value = "#00FF00";
        Assert.Equal(new Vector4(r, g, b, a), row.GetColor());
    }

    [Fact]
    public void A_level_description_splits_into_one_piece_per_pit_once()
    {
        var level = new Levels { Desc = "1,1,2|3|0" };
        var water = level.GetWater();
        Assert.Equal(new[] { new[] { 1, 1, 2 }, new[] { 3 }, new[] { 0 } }, water.Select(w => w._Data));
        // Later calls return the same array, so a caller that changed it would change what others
        // see.
        Assert.Same(water, level.GetWater());
    }
}

[Collection(GameCollection.Name)]
public sealed class ShippedTablesTests : IDisposable
{
    public ShippedTablesTests()
    {
        // The session must start before its table resources can be set. Dispose starts another
        // one, so later tests in the collection don't inherit this content folder.
        GameSession.Start();
        GameSession.Current.TableResources = new ResourceLoader(ResourceLoader.DefaultContentRoot());
    }

    public void Dispose() => GameSession.Start();

    [Fact]
    public void The_colour_table_has_seventeen_distinct_opaque_colours_after_the_empty_one()
    {
        var rows = BottleColorManager.instance.Rows!;
        // IDs run from 0 to 17 in row order; skipping the first row leaves the seventeen visible
        // colours.
        Assert.Equal(Enumerable.Range(0, 18), rows.Select(r => r.ID));
        var colours = rows.Skip(1).Select(r => r.GetColor()).ToList();
        Assert.All(colours, c => Assert.Equal(1f, c.W));
        Assert.Equal(17, colours.Distinct().Count());
        Assert.Equal(Vector4.Zero, BottleColorManager.GetSingleData(0)!.GetColor());
    }

    [Theory]
    [InlineData("通用-金币上闪烁星星")]
    [InlineData("套环-完成单个")]
    [InlineData("通用-喷彩")]
    public void Every_effect_the_game_asks_for_has_a_row(string name)
    {
        Assert.Contains(EffectManager.GetAllEffects()!, e => e.Name == name && e.URL.StartsWith("Effect/", StringComparison.Ordinal));
    }

    [Theory, MemberData(nameof(GameSounds.Names), MemberType = typeof(GameSounds))]
    public void Every_sound_the_game_asks_for_has_an_ascii_path(string name)
    {
        var row = SoundManager.FindRow(name);
        Assert.NotNull(row);
        // Allows one lower-case file name directly under sounds, with no extension and no
        // subfolder.
        Assert.Matches("^sounds/[a-z0-9_-]+$", row!.URL);
    }

    [Fact]
    public void The_task_table_reads_every_column()
    {
        var task = TaskManager.GetSingleData(1)!;
        Assert.Equal((TaskType.Daily_Login, 1, 1), ((TaskType)task.bType, task.IsDaily, task.IntParams));
        Assert.True(TaskManager.GetDatas()!.Length > 1);
    }
}
