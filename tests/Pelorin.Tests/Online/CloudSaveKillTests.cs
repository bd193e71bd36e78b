using System.Diagnostics;
using System.Globalization;
using Pelorin.Engine.Storage;
using Pelorin.Services.Games;
using Pelorin.Tests.Reliability;

namespace Pelorin.Tests.Online;

/// <summary>
/// The shipped program playing online and killed with kill -9 at random instants (mid-batch, mid-answer, mid-write):
/// afterwards the server's save and the computer's own values agree exactly, so no batch was lost or counted twice.
/// </summary>
[Collection(Harness.GameCollection.Name)]
public sealed class CloudSaveKillTests : IDisposable
{
    static readonly string[] Ledger = ["RZCoin", "Collar.BackKey", "Collar.AddKey", "QMT.Suo.Key", "QMT.BarBx.Key", "QMT.BarGem.Key", "QMT.BarTool.Key"];
    readonly TwoComputers _computers = new();

    public void Dispose() => _computers.Dispose();

    [Fact]
    public void After_kills_at_random_instants_the_server_and_the_computer_hold_the_same_values()
    {
        var dir = _computers.Home;
        var server = _computers.Server.BaseUrl;
        var random = new Random(20270104);
        for (int kill = 0; kill < 8; kill++)
        {
            using var game = Process.Start(DesktopProcess.StartInfo(DesktopProcess.Dll, "--headless", "--autoplay", "100000",
                "--seed", kill.ToString(CultureInfo.InvariantCulture), "--data-dir", dir, "--server", server))!;
            game.BeginErrorReadLine();
            game.BeginOutputReadLine();
            Thread.Sleep(random.Next(600, 2500));
            Assert.False(game.HasExited, $"run {kill} ended by itself");
            game.Kill();
            game.WaitForExit();
        }
        // Quiet runs: each sends what the kills left and learns the save, the next start lays it over. A batch lost
        // would leave the server short for good, one counted twice would leave it ahead; either never agrees.
        Dictionary<string, int> local = [], onServer = [];
        for (int run = 0; run < 4 && (run < 2 || !local.SequenceEqual(onServer)); run++)
        {
            var result = DesktopProcess.Run("--headless", "--fixed-step", "16", "--frames", "1500", "--data-dir", dir, "--server", server);
            Assert.True(result.ExitCode == 0, result.Stderr);
            (local, onServer) = Compare(dir);
        }
        Assert.True(local.SequenceEqual(onServer), "this computer " + string.Join(", ", local) + "; the server " + string.Join(", ", onServer));
        Assert.True(local["Pelorin._CurLv"] > 1, "the runs won no level");
    }

    (Dictionary<string, int> Local, Dictionary<string, int> OnServer) Compare(string dir)
    {
        Dictionary<string, int> local;
        using (var store = new KeyValueStore(Path.Combine(dir, "prefs.db")))
            local = Ledger.Append("Pelorin._CurLv").ToDictionary(k => k, k => store.GetInt(k, 0));
        var client = new GamesApiClient(_computers.Server.Http, _computers.Server.Server.BaseAddress);
        client.SignInAsync(File.ReadAllText(Path.Combine(dir, "device-id")).Trim()).GetAwaiter().GetResult();
        var saved = client.LoadSaveAsync("the-test-000000000000").GetAwaiter().GetResult().Values;
        return (local, local.Keys.ToDictionary(k => k, k => (int)(saved.GetValueOrDefault(k)?.Value ?? 0)));
    }
}
