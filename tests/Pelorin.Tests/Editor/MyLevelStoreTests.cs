/*
 * Runs the store of saved levels against a real file in a temporary folder. xUnit builds a new
 * instance of the class for each test case, so the constructor and Dispose give every case a
 * folder of its own. Restart plays the part of closing and reopening the game, and what is
 * asserted after it has been through the file.
 */
using Pelorin.UI;

namespace Pelorin.Tests.Editor;

/// <summary>"My levels" in the data folder: saves, renames and deletes reach the file and come back after a
/// restart; the list is bounded and a damaged file never stops the game.</summary>
public sealed class MyLevelStoreTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mylevels-" + Guid.NewGuid().ToString("N")[..12]);

    public MyLevelStoreTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// A file still held open must not fail a test that has passed, so the folder is then left
    /// behind.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Flush has to succeed before the old store goes, or the new one would read an older file. The
    /// store passed in is disposed, so callers go on with the returned one.
    /// </summary>
    MyLevelStore Restart(MyLevelStore before)
    {
        Assert.True(before.Flush());
        before.Dispose();
        return new MyLevelStore(_dir);
    }

    [Fact]
    public void Saved_renamed_and_deleted_levels_survive_a_restart()
    {
        var store = new MyLevelStore(_dir);
        Assert.Equal(MyLevelStore.SaveResult.Saved, store.Save("PEL1-AAAA", 3, 100));
        Assert.Equal(MyLevelStore.SaveResult.Saved, store.Save("PEL1-BBBB", 7, 200));
        // A known code adds no entry and uses up no default number: the next new level below is
        // still number 3.
        Assert.Equal(MyLevelStore.SaveResult.AlreadySaved, store.Save("PEL1-AAAA", 3, 300));
        Assert.Equal(new[] { UILocalization.Format(MyLevelStore.DefaultNameText, [1]), UILocalization.Format(MyLevelStore.DefaultNameText, [2]) },
            store.Levels.Select(l => l.Name));

        Assert.True(store.Rename("PEL1-BBBB", "  Twisty tower  "));
        Assert.False(store.Rename("PEL1-BBBB", "   "));
        Assert.False(store.Rename("PEL1-ZZZZ", "nobody"));
        // An overlong name is accepted and cut to MaxNameLength, while a blank one is refused.
        Assert.True(store.Rename("PEL1-AAAA", new string('x', 100)));

        store = Restart(store);
        Assert.Equal(2, store.Levels.Count);
        Assert.Equal(new MyLevelStore.Entry("PEL1-BBBB", "Twisty tower", 7, 200), store.Levels[1]);
        Assert.Equal(MyLevelStore.MaxNameLength, store.Levels[0].Name.Length);

        Assert.True(store.Delete("PEL1-AAAA"));
        Assert.False(store.Delete("PEL1-AAAA"));
        store = Restart(store);
        Assert.Equal(new[] { "PEL1-BBBB" }, store.Levels.Select(l => l.Code));

        // Numbering goes on after a delete and a restart: a new level never takes an old one's default name.
        store.Save("PEL1-CCCC", 4, 400);
        Assert.Equal(UILocalization.Format(MyLevelStore.DefaultNameText, [3]), store.Levels[^1].Name);
        store.Dispose();
        Assert.False(File.Exists(Path.Combine(_dir, MyLevelStore.FileName + ".tmp")));
    }

    [Fact]
    public void A_full_list_refuses_until_a_level_is_deleted()
    {
        using var store = new MyLevelStore(_dir);
        // The codes are made up and decode to nothing; the store takes them as plain keys. Any
        // limit above 7 works here, as "PEL1-7" must exist to be deleted.
        for (int i = 0; i < MyLevelStore.MaxLevels; i++) Assert.Equal(MyLevelStore.SaveResult.Saved, store.Save($"PEL1-{i}", 1, i));
        Assert.Equal(MyLevelStore.SaveResult.Full, store.Save("PEL1-MORE", 1, 0));
        Assert.True(store.Delete("PEL1-7"));
        Assert.Equal(MyLevelStore.SaveResult.Saved, store.Save("PEL1-MORE", 1, 0));
        Assert.Equal(MyLevelStore.MaxLevels, store.Levels.Count);
    }

    /// <summary>
    /// The cases go from no text, broken JSON and a wrong root type to a wrong type for the list,
    /// and last to a list that mixes bad entries with one whose par alone is unreadable.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"levels\": 5}")]
    [InlineData("{\"levels\": [{\"code\": 3}, {\"name\": \"no code\"}, {\"code\": \"PEL1-OK\", \"name\": \"kept\", \"par\": \"x\"}]}")]
    public void A_damaged_file_gives_what_can_be_read_and_is_replaced_by_the_next_save(string text)
    {
        File.WriteAllText(Path.Combine(_dir, MyLevelStore.FileName), text);
        var store = new MyLevelStore(_dir);
        // Assert.All passes on an empty list, so this one check fits the texts that yield nothing
        // as well as the one with a usable entry.
        Assert.All(store.Levels, l => Assert.Equal("PEL1-OK", l.Code));
        store.Save("PEL1-NEW", 2, 1);
        store = Restart(store);
        Assert.Contains(store.Levels, l => l.Code == "PEL1-NEW");
        store.Dispose();
    }
}
