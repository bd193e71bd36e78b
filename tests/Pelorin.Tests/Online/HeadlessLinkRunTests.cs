using Pelorin.Engine.Storage;
using Pelorin.Services.Games;
using Pelorin.Tests.Reliability;

namespace Pelorin.Tests.Online;

/// <summary>
/// The shipped program, headless, on two data folders with only <c>--server</c> set: the first computer plays,
/// the second takes its link code (<c>--link-code</c>) and plays, and after a start or two each computer holds
/// the same merged save.
/// </summary>
[Collection(Harness.GameCollection.Name)]
public sealed class HeadlessLinkRunTests : IDisposable
{
    readonly TwoComputers _computers = new();

    public void Dispose() => _computers.Dispose();

    DesktopProcess.Result Run(string dir, params string[] more)
    {
        var result = DesktopProcess.Run([.. more, "--headless", "--data-dir", dir, "--server", _computers.Server.BaseUrl]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
        return result;
    }

    // A run long enough in frames for the sign-in, a batch and its answer.
    DesktopProcess.Result Idle(string dir) => Run(dir, "--fixed-step", "16", "--frames", "1500");

    static readonly string[] Keys = ["RZCoin", "Collar.BackKey", "Collar.AddKey", "QMT.Suo.Key", "QMT.BarBx.Key", "QMT.BarGem.Key", "QMT.BarTool.Key", "Pelorin._CurLv"];

    /// <summary>The ledger values and the level a computer's data folder holds.</summary>
    static Dictionary<string, int> Saved(string dir)
    {
        using var store = new KeyValueStore(Path.Combine(dir, "prefs.db"));
        return Keys.ToDictionary(k => k, k => store.GetInt(k, 0));
    }

    [Fact]
    public async System.Threading.Tasks.Task Two_data_folders_with_only_the_server_set_end_with_one_merged_save()
    {
        var home = _computers.Home;
        var work = _computers.Work;
        Run(home, "--autoplay", "3");
        Idle(home);
        var homeAlone = Saved(home);

        // The home computer's code, asked for with its own sign-in key as its settings window would.
        var key = File.ReadAllText(Path.Combine(home, "device-id")).Trim();
        var client = new GamesApiClient(_computers.Server.Http, _computers.Server.Server.BaseAddress);
        await client.SignInAsync(key);
        var code = (await client.CreateLinkCodeAsync(key)).Code;

        Run(work, "--autoplay", "2", "--level", "40");
        var workAlone = Saved(work);
        Idle(work);
        var linked = Run(work, "--link-code", code, "--fixed-step", "16", "--frames", "1500");
        Assert.Contains("linked this computer", linked.Stderr + File.ReadAllText(Path.Combine(work, "logs", "pelorin.log")));

        foreach (var dir in new[] { home, work, home, work }) Idle(dir);
        var merged = (await client.LoadSaveAsync("the-test-000000000000")).Values;
        long Merged(string k) => merged.GetValueOrDefault(k)?.Value ?? 0;
        // The ledger adds both computers' values; the level is the higher; both computers now hold the save.
        foreach (var k in Keys.SkipLast(1)) Assert.Equal(homeAlone[k] + workAlone[k], Merged(k));
        Assert.Equal(Math.Max(homeAlone["Pelorin._CurLv"], workAlone["Pelorin._CurLv"]), Merged("Pelorin._CurLv"));
        Assert.True(Merged("Pelorin._CurLv") > homeAlone["Pelorin._CurLv"]);
        foreach (var dir in new[] { home, work })
            Assert.Equal(Keys.Select(k => Merged(k)), Saved(dir).Values.Select(v => (long)v));
    }
}
