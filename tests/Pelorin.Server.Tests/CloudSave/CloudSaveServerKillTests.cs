using Microsoft.Data.Sqlite;
using Pelorin.Server.Tests.Hosting;
using Pelorin.Services.Games;
using Pelorin.Services.Storage;
using Xunit.Abstractions;

namespace Pelorin.Server.Tests.CloudSave;

/// <summary>
/// The server process killed outright (SIGKILL) at random instants while an install sends its save batches: the
/// install resends the unanswered batch unchanged against the restarted server, and the save holds every batch
/// exactly once in a database file that opens whole.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // signals
public sealed class CloudSaveServerKillTests(ITestOutputHelper output) : IDisposable
{
    const string Install = "install-of-the-kill-test-01";
    const int Kills = 4;
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pelorin-cloudkill-");

    string DataDir => Path.Combine(_dir.FullName, "data");
    string Database => Path.Combine(DataDir, "pelorin-server.db");

    Task<ServerProcess> StartAsync() => ServerProcess.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", DataDir],
        new Dictionary<string, string?> { ["Limits__RequestsPerTokenPerMinute"] = "100000", ["Limits__RequestsPerAddressPerMinute"] = "100000" });

    // Batch n earns n coins and reaches level n: after n batches taken once each the balance is n(n+1)/2.
    static SaveSyncRequest Batch(long seq) =>
        new(Install, seq, new() { ["RZCoin"] = seq }, new() { ["Pelorin._CurLv"] = new SaveValue(seq, seq) });

    static long Coins(long batches) => batches * (batches + 1) / 2;

    [Fact]
    public async Task Kills_of_the_server_while_batches_arrive_lose_no_batch_and_count_none_twice()
    {
        var server = await StartAsync();
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var signIn = new GamesApiClient(http, server.BaseAddress!);
            await signIn.SignInAsync("device-of-the-server-kill-test");
            var token = signIn.Token;

            var random = new Random();
            long seq = 0;
            for (int kill = 0; kill < Kills; kill++)
            {
                var client = new GamesApiClient(http, server.BaseAddress!) { Token = token };
                var dying = server;
                var killed = Task.Run(async () =>
                {
                    await Task.Delay(random.Next(150, 1500));
                    dying.Signal(9);
                });
                // Send batch after batch until the server is gone; a batch whose answer never came is sent again.
                while (true)
                {
                    try
                    {
                        var answer = await client.SyncSaveAsync(Batch(seq + 1));
                        seq++;
                        Assert.Equal(seq, answer.AppliedSeq);
                        Assert.Equal(Coins(seq), answer.Values["RZCoin"].Value);
                    }
                    catch (GamesApiException ex) when (ex.Status == null)
                    {
                        if (dying.Process.HasExited) break;
                        await Task.Delay(20);
                    }
                }
                await killed;
                output.WriteLine($"killed after batch {seq}");
                Assert.Equal(137, await dying.WaitForExitAsync(TimeSpan.FromSeconds(10)));
                await dying.DisposeAsync();
                AssertWhole(Database);

                server = await StartAsync();
                // The batch in flight at the kill, sent again unchanged: taken now if the kill lost it, once if not.
                var again = await new GamesApiClient(http, server.BaseAddress!) { Token = token }.SyncSaveAsync(Batch(seq + 1));
                seq++;
                Assert.Equal(seq, again.AppliedSeq);
                Assert.Equal(Coins(seq), again.Values["RZCoin"].Value);
            }

            var client2 = new GamesApiClient(http, server.BaseAddress!) { Token = token };
            var resent = await client2.SyncSaveAsync(Batch(seq));
            Assert.Equal(Coins(seq), resent.Values["RZCoin"].Value);
            var stored = await client2.LoadSaveAsync(Install);
            Assert.Equal(Coins(seq), stored.Values["RZCoin"].Value);
            Assert.Equal(seq, stored.Values["Pelorin._CurLv"].Value);
            Assert.Equal(seq, stored.AppliedSeq);
            Assert.True(seq > Kills, $"only {seq} batches were answered");

            server.Signal(15);
            Assert.Equal(0, await server.WaitForExitAsync(TimeSpan.FromSeconds(30)));
            AssertWhole(Database);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    static void AssertWhole(string database)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
        connection.Open();
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar() as string);
    }

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
