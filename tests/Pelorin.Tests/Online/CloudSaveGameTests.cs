using Pelorin.Sdk.Games;
using Pelorin.Services.Games;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Services;

namespace Pelorin.Tests.Online;

/// <summary>
/// The save that follows the player, in the booted game against a real companion server: two computers (two data
/// folders, run in turn) linked by a one-time code, played on both with one offline for a while and a run ended
/// with a batch unanswered, and the merged save each computer starts with afterwards.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CloudSaveGameTests : IDisposable
{
    const string Coins = "RZCoin", Level = "Pelorin._CurLv", Stars5 = "Pelorin.StarBlock.0", Sound = "_SoundValue";
    readonly TwoComputers _computers = new();
    string Home => _computers.Home;
    string Work => _computers.Work;
    CompanionServer Server => _computers.Server;

    public void Dispose() => _computers.Dispose();

    OnlineInstall Boot(string dir, Action<Pelorin.Engine.Storage.KeyValueStore>? stored = null, FaultyNetwork? network = null) =>
        new(Server.BaseUrl, dataDir: dir, stored: stored, network: network);

    static CloudSync Sync => CloudSync.Instance!;

    /// <summary>Lets the sync tell the server everything and waits for its answer.</summary>
    static void Settle(OnlineInstall game)
    {
        game.SignedIn();
        Assert.True(game.WaitFor(() => Sync.Settled && Sync.State.Doc != null), "the save was never loaded");
        int rounds = Sync.Rounds;
        Sync.SyncSoon();
        // A round that sent something is followed by one that finds nothing left to send.
        Assert.True(game.WaitFor(() => Sync.Settled && Sync.Rounds > rounds && Sync.Rounds > Sync.Answered), "the save never settled");
    }

    static int Get(string key) => PreferenceStore.GetInt(key, 0);

    static void Play(params (string Key, int Value)[] values)
    {
        foreach (var (k, v) in values) PreferenceStore.SetInt(k, v);
        PreferenceStore.Flush();
        Sync.SyncSoon();
    }

    [Fact]
    public void Two_linked_computers_played_in_turn_with_one_offline_start_with_the_same_merged_save()
    {
        string code;
        // Home: 500 coins, level 12, two stars on level 1; it spends 50.
        using (var home = Boot(Home, st => { st.SetInt(Coins, 500); st.SetInt(Level, 12); st.SetInt(Stars5, 2); }))
        {
            Settle(home);
            Play((Coins, 450));
            Settle(home);
            LinkCodeAnswer? answer = null;
            Sync.CreateLinkCode(a => answer = a);
            Assert.True(home.WaitFor(() => answer != null), "no link code");
            code = answer!.Code;
        }

        // Work: its own 80 coins, level 30 and three stars on level 5 (the star block of levels 1-16); it takes the code and becomes the same player.
        string player;
        using (var work = Boot(Work, st => { st.SetInt(Coins, 80); st.SetInt(Level, 30); st.SetInt(Stars5, 3 << 8); st.SetInt(Sound, 0); }))
        {
            work.SignedIn();
            CloudSync.LinkResult? linked = null;
            Sync.Link(code.ToLowerInvariant(), r => linked = r);
            Assert.True(work.WaitFor(() => linked != null), "the link never answered");
            Assert.Equal(CloudSync.LinkResult.Linked, linked);
            Assert.True(work.WaitFor(() => GamesPlatform.IsAuthenticated));
            player = GamesPlatform.LocalUser!.Id;
            Settle(work);
        }

        // Then offline: it earns 40 coins and wins a level; the batch is made, cannot go, and the run ends.
        var offline = new FaultyNetwork();
        using (var work = Boot(Work, network: offline))
        {
            Assert.Equal(player, SignedInPlayer(work));
            offline.Fault = NetworkFault.Down;
            Play((Coins, Get(Coins) + 40), (Level, 31));
            Assert.True(work.WaitFor(() => Sync.State.Pending != null && (PreferenceStore.Store!.PendingWrites == 0)), "no batch was made");
            work.H.AdvanceSeconds(1);
            Assert.NotNull(Sync.State.Pending);
        }

        // Home again meanwhile: it spends 30.
        using (var home = Boot(Home))
        {
            Assert.Equal(player, SignedInPlayer(home));
            Settle(home);
            Play((Coins, Get(Coins) - 30));
            Settle(home);
        }

        // Work is back online: its unanswered batch goes, once.
        using (var work = Boot(Work))
        {
            Settle(work);
            Assert.Null(Sync.State.Pending);
        }

        // Each computer starts twice: the first run learns the save, the next start lays it over its own values.
        const int merged = 500 - 50 + 80 + 40 - 30;
        foreach (var dir in new[] { Home, Work, Home, Work })
        {
            using var game = Boot(dir);
            Settle(game);
        }
        string key = "";
        foreach (var dir in new[] { Home, Work })
        {
            using var game = Boot(dir);
            Assert.Equal((merged, 31, 2 | 3 << 8), (Get(Coins), Get(Level), Get(Stars5)));
            Assert.Equal(0, Get(Sound));   // the only change of the setting was work's
            Settle(game);
            key = GamesPlatform.SignInKey;
        }
        Assert.Equal(merged, ServerSave(key)[Coins].Value);
    }

    static string SignedInPlayer(OnlineInstall game)
    {
        game.SignedIn();
        return GamesPlatform.LocalUser!.Id;
    }

    Dictionary<string, Pelorin.Services.Storage.SaveValue> ServerSave(string signInKey)
    {
        var client = new GamesApiClient(Server.Http, Server.Server.BaseAddress);
        client.SignInAsync(signInKey).GetAwaiter().GetResult();
        return client.LoadSaveAsync("anyone-0000000000000000").GetAwaiter().GetResult().Values;
    }
}
