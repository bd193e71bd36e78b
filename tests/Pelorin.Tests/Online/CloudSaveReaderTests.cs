using Pelorin.Engine.Storage;

namespace Pelorin.Tests.Online;

/// <summary>The sync's reader of the saved values keeps its buffers between rounds: what it answers must still be
/// exactly what the store holds now, skin arrays that changed, grew or shrank included.</summary>
public sealed class CloudSaveReaderTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("pelorin-reader-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Each_read_answers_the_stores_values_now_with_skin_elements_from_the_current_text()
    {
        using var store = new KeyValueStore(Path.Combine(_dir, "prefs.db"));
        var reader = new CloudSaveReader();
        Dictionary<string, long> Read() => new(reader.Read(store, k => store.GetInt(k, 0), k => store.GetString(k, "")));

        store.SetInt("RZCoin", 40);
        store.SetInt("TaskDataMgrs.Progress.27", 3);
        store.SetInt("NotSaved", 9);
        store.SetString("Pelorin.Fasion1", "[1,0,2]");
        Assert.Equal(new Dictionary<string, long>
        {
            ["RZCoin"] = 40, ["TaskDataMgrs.Progress.27"] = 3, ["Pelorin.Fasion1.0"] = 1, ["Pelorin.Fasion1.1"] = 0, ["Pelorin.Fasion1.2"] = 2,
        }, Read());

        store.SetInt("TaskDataMgrs.Progress.27", 4);
        store.SetString("Pelorin.Fasion1", "[1,3,2,4]");
        store.SetString("Pelorin.Fasion2", "[7]");
        Assert.Equal(new Dictionary<string, long>
        {
            ["RZCoin"] = 40, ["TaskDataMgrs.Progress.27"] = 4, ["Pelorin.Fasion1.0"] = 1, ["Pelorin.Fasion1.1"] = 3, ["Pelorin.Fasion1.2"] = 2,
            ["Pelorin.Fasion1.3"] = 4, ["Pelorin.Fasion2.0"] = 7,
        }, Read());

        // A shorter array leaves no element of the longer one behind; a damaged text reads as no elements.
        store.SetString("Pelorin.Fasion1", "[5]");
        store.SetString("Pelorin.Fasion2", "[7,");
        Assert.Equal(new Dictionary<string, long> { ["RZCoin"] = 40, ["TaskDataMgrs.Progress.27"] = 4, ["Pelorin.Fasion1.0"] = 5 }, Read());
    }
}
