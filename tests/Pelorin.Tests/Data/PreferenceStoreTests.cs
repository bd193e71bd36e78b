/*
 * Tests preferences from the in-memory cache down to the disk, then the JSON helpers.
 * PreferenceStore is static and serves reads from its cache; changes wait there until Flush hands
 * them to the attached KeyValueStore, whose Save waits for the disk. The unit tests attach their
 * own store first, while the later ones let a booted GameHarness flush on its timer, on focus loss
 * and on shutdown. JsonWrapperTests stands apart and needs no session.
 */
using Pelorin.Engine;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Data;

[Collection(GameCollection.Name)]
public sealed class PreferenceStoreTests
{
    /// <summary>
    /// A second store on the same path has none of the first one's cached values, so what it
    /// returns was read from disk.
    /// </summary>
    static KeyValueStore Reopen(string path) => new(path);

    [Fact]
    public void A_first_read_caches_its_default_without_writing_it()
    {
        using var h = new GameHarness(boot: false);
        // The suffix gives the test a database of its own beside the harness's preference file.
        using var store = new KeyValueStore(h.PrefsPath + ".unit");
        PreferenceStore.Attach(store);

        Assert.Equal(5, PreferenceStore.GetInt("k", 5));
        // The first default, 5, was cached, so the 7 given here is ignored.
        Assert.Equal(5, PreferenceStore.GetInt("k", 7));
        Assert.Equal("", PreferenceStore.GetString("k"));
        PreferenceStore.Flush();
        Assert.False(store.HasKey("k"));
    }

    [Fact]
    public void Changes_are_served_at_once_and_written_once_with_the_last_value()
    {
        using var h = new GameHarness(boot: false);
        using var store = new KeyValueStore(h.PrefsPath + ".unit");
        PreferenceStore.Attach(store);

        PreferenceStore.SetInt("RZCoin", 1);
        PreferenceStore.SetInt("RZCoin", 2);
        PreferenceStore.SetString("lge", "fr");
        Assert.Equal(2, PreferenceStore.GetInt("RZCoin", 0));
        Assert.False(store.HasKey("RZCoin"));
        // Pending writes are counted by key, not by call: three sets on two keys leave 2.
        Assert.Equal(2, PreferenceStore.PendingWrites);

        PreferenceStore.Flush();
        store.Save();

        Assert.Equal(2, store.GetInt("RZCoin"));
        Assert.Equal("fr", store.GetString("lge"));
        // Only the last value of each key is committed; the first RZCoin value, 1, is replaced in
        // the cache and never becomes a write.
        Assert.Equal(2, store.CommittedWrites);
        Assert.Equal(0, PreferenceStore.PendingWrites);
    }

    [Fact]
    public void Integer_and_text_keys_are_separate_and_a_null_text_reads_back_as_null()
    {
        using var h = new GameHarness(boot: false);
        using var store = new KeyValueStore(h.PrefsPath + ".unit");
        PreferenceStore.Attach(store);

        PreferenceStore.SetInt("same", 3);
        // The same name is used for both kinds, so a cache keyed by name alone would lose the 3.
        PreferenceStore.SetString("same", null);
        Assert.Equal(3, PreferenceStore.GetInt("same", 0));
        Assert.Null(PreferenceStore.GetString("same"));
        PreferenceStore.Flush();
        // Null survives only in the cache. The store answers with an empty string, so callers
        // can't rely on telling the two apart after a restart.
        Assert.Equal("", store.GetString("same"));
    }

    /// <summary>
    /// A text handed over as characters, rewritten fast (growing and shrinking) while the writer commits: it reads
    /// back at once, a text change still queued for the flush cannot land over it, and the disk ends with the last.
    /// </summary>
    [Fact]
    public void A_text_set_from_characters_reads_back_at_once_and_the_disk_keeps_the_last_one()
    {
        using var h = new GameHarness(boot: false);
        var path = h.PrefsPath + ".unit";
        var text = new System.Text.StringBuilder();
        string last = "";
        using (var store = new KeyValueStore(path))
        {
            PreferenceStore.Attach(store);
            PreferenceStore.SetString("list", "queued before");
            for (int i = 0; i < 300; i++)
            {
                // The length swings widely: round 13 adds 481 x's and round 14 only 18, which
                // would expose leftovers of a longer text. The round number makes each text
                // different. The builder is cleared and reused, so SetText must not depend on its
                // content after returning.
                text.Clear().Append('[').Append(i).Append(':').Append('x', i * 37 % 500).Append(']');
                PreferenceStore.SetText("list", text);
                last = text.ToString();
                if (i % 50 == 0) Assert.Equal(last, PreferenceStore.GetString("list"));
                // Pausing in some rounds lets the writer commit between changes, so new texts
                // arrive both before and during its work.
                if (i % 7 == 0) Thread.Sleep(1);
            }
            PreferenceStore.Flush();
            Assert.Equal(last, store.GetString("list"));
            // The store must be saved and disposed before the file is opened again below.
            Assert.True(store.Save());
        }
        using var reopened = Reopen(path);
        Assert.Equal(last, reopened.GetString("list"));
    }

    [Fact]
    public void The_component_flushes_about_once_a_second()
    {
        using var h = new GameHarness();
        h.Step();
        PreferenceStore.SetInt("Pelorin._CurLv", 4);
        // Half a second is short of the interval, and the further 0.6 s brings the total to 1.1 s,
        // just past it.
        h.AdvanceSeconds(0.5);
        Assert.False(h.Host.Preferences.HasKey("Pelorin._CurLv"));
        h.AdvanceSeconds(0.6);
        Assert.Equal(4, h.Host.Preferences.GetInt("Pelorin._CurLv"));
    }

    [Fact]
    public void Losing_focus_writes_pending_changes_to_disk_at_once()
    {
        using var h = new GameHarness();
        h.Step();
        PreferenceStore.SetInt("RZCoin", 250);
        PreferenceStore.SetString("lge", "de");

        h.Backend.Focused = false;
        // The focus change takes effect when the host runs its next frame, so the step is needed.
        h.Step();
        // Focus loss hands the changes to the writer without waiting; wait for the disk here instead.
        Assert.Equal(0, PreferenceStore.PendingWrites);
        Assert.True(h.Host.Preferences.Save());

        using var fresh = Reopen(h.PrefsPath);
        Assert.Equal(250, fresh.GetInt("RZCoin"));
        Assert.Equal("de", fresh.GetString("lge"));
    }

    [Fact]
    public void Quitting_writes_a_change_made_just_before_exit()
    {
        string path;
        using (var h = new GameHarness())
        {
            path = h.PrefsPath;
            h.Step();
            PreferenceStore.SetInt("_SoundValue", 0);
            PreferenceStore.SetInt("ManGuide", 3);
            h.Host.Shutdown();
            // Opened before the harness is disposed, so the values must have been written by
            // Shutdown itself.
            using var fresh = Reopen(path);
            // The default of -1 tells a stored 0 from a missing key.
            Assert.Equal(0, fresh.GetInt("_SoundValue", -1));
            Assert.Equal(3, fresh.GetInt("ManGuide"));
        }
    }
}

public sealed class JsonWrapperTests
{
    [Fact]
    public void Arrays_and_lists_read_through_the_data_wrapper()
    {
        Assert.Equal(new[] { 1, 2, 3 }, JsonUtil.fromJson<int[]>("[1,2,3]"));
        Assert.Equal(new List<string> { "a", "b" }, JsonUtil.fromJson<List<string>>("[\"a\",\"b\"]"));
        Assert.Null(JsonUtil.fromJson<int[]>("null"));
        Assert.Equal(7, JsonUtil.fromJson<TaskData>("{\"_TaskID\":7}")!._TaskID);
    }

    [Fact]
    public void Lists_write_as_a_target_object_and_read_back()
    {
        var list = new List<TaskData> { new() { _TaskID = 3, _Progress = 2, _Claimed = true } };
        var json = EngineJson.ToJson(new Serialization<TaskData>(list));
        // The list is wrapped in an object under "target", so readers must go through
        // Serialization and ToList rather than expect a bare array.
        Assert.StartsWith("{\"target\":[", json);
        var back = EngineJson.FromJson<Serialization<TaskData>>(json)!.ToList();
        Assert.Equal((3, 2, true), (back[0]._TaskID, back[0]._Progress, back[0]._Claimed));
    }
}
