using Pelorin.Services.Games;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Tests.CloudSave;

/// <summary>The merge of a batch into a stored save, value by value.</summary>
public sealed class CloudSaveRulesTests
{
    const string A = "install-a-000000000001", B = "install-b-000000000002";

    static SaveDocument Doc(params (string Key, long Value, long At)[] values)
    {
        var doc = SaveDocument.Empty();
        foreach (var (k, v, at) in values) doc.Values[k] = new SaveValue(v, at);
        return doc;
    }

    static SaveSyncRequest Batch(string install, long seq, Dictionary<string, long>? ledger = null, params (string Key, long Value, long At)[] values) =>
        new(install, seq, ledger, values.ToDictionary(v => v.Key, v => new SaveValue(v.Value, v.At)));

    public static TheoryData<string, long, long, long, long, long> ValueRules => new()
    {
        // key, stored value and time, incoming value and time, merged value
        { "Pelorin._CurLv", 30, 10, 12, 20, 30 },        // higher level wins, whatever came later
        { "Pelorin._CurLv", 12, 10, 30, 5, 30 },
        { "Pelorin.StarBlock.1", 0b_11_01_10, 10, 0b_01_11_00, 5, 0b_11_11_10 },   // each level's two bits: the higher stars
        { "TaskDataMgrs.Claimed.4", 1, 10, 0, 20, 1 },   // a claim is never undone (no second payout)
        { "_SoundValue", 1, 10, 0, 20, 0 },              // the later setting wins
        { "_SoundValue", 1, 30, 0, 20, 1 },
        { "_SignDay", 400, 10, 401, 5, 401 },            // the later calendar day
    };

    [Theory]
    [MemberData(nameof(ValueRules))]
    public void Each_value_merges_by_its_rule(string key, long stored, long storedAt, long incoming, long incomingAt, long merged)
    {
        var doc = CloudSaveRules.Merge(Doc((key, stored, storedAt)), Batch(A, 1, null, (key, incoming, incomingAt)), 99);
        Assert.Equal(merged, doc.Values[key].Value);
    }

    [Fact]
    public void The_ledger_sums_every_batch_once_even_when_a_batch_is_sent_again()
    {
        var doc = SaveDocument.Empty();
        doc = CloudSaveRules.Merge(doc, Batch(A, 1, new() { ["RZCoin"] = 500 }), 1);
        doc = CloudSaveRules.Merge(doc, Batch(B, 1, new() { ["RZCoin"] = 120, ["Collar.AddKey"] = 2 }), 2);
        doc = CloudSaveRules.Merge(doc, Batch(A, 2, new() { ["RZCoin"] = -200 }), 3);
        // The answer to A's second batch was lost: A sends it again, and it changes nothing.
        doc = CloudSaveRules.Merge(doc, Batch(A, 2, new() { ["RZCoin"] = -200 }), 4);
        Assert.Equal(420, doc.Values["RZCoin"].Value);
        Assert.Equal(2, doc.Values["Collar.AddKey"].Value);
        Assert.Equal(2, doc.Applied[A]);
    }

    [Theory]
    [InlineData(400, 3, 401, 0, 401, 0)]   // a later day starts its own index
    [InlineData(401, 2, 400, 5, 401, 2)]   // an older day changes nothing
    [InlineData(401, 2, 401, 3, 401, 3)]   // the same day: the further index
    public void The_sign_in_streak_follows_the_calendar_day(long storedDay, long storedIndex, long day, long index, long mergedDay, long mergedIndex)
    {
        var doc = CloudSaveRules.Merge(Doc(("_SignDay", storedDay, 1), ("_DayIndex", storedIndex, 1)),
            Batch(A, 1, null, ("_SignDay", day, 2), ("_DayIndex", index, 2)), 3);
        Assert.Equal((mergedDay, mergedIndex), (doc.Values["_SignDay"].Value, doc.Values["_DayIndex"].Value));
    }

    [Theory]
    [InlineData("RZCoin", true, false)]                 // coins only as a ledger movement
    [InlineData("Pelorin._CurLv", false, true)]
    [InlineData("Pelorin.StarBlock.12", false, true)]
    [InlineData("Pelorin.StarBlock.x", false, false)]   // a family key needs its number
    [InlineData("AnalyticsOn", false, false)]           // the machine's, not the player's
    [InlineData("ads.fillRate", false, false)]
    public void Only_the_saved_keys_are_taken_each_in_its_own_part_of_a_batch(string key, bool asLedger, bool asValue)
    {
        Assert.Equal(asLedger, CloudSaveRules.Check(new SaveSyncRequest(A, 1, new() { [key] = 1 }, null)) == null);
        Assert.Equal(asValue, CloudSaveRules.Check(new SaveSyncRequest(A, 1, null, new() { [key] = new SaveValue(1, 1) })) == null);
    }
}
