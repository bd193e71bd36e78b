using Pelorin.Desktop.Autoplay;
using Pelorin.Engine;
using Pelorin.Tests.CrossPromo;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Reliability;

/// <summary>
/// The whole game played while every web address it knows (file host, ranking, crash log, version check) is down,
/// hangs, answers 500, cuts its bodies short or sends far too much: levels are won at the normal pace, the frame
/// never waits for the network, and the wins are on disk.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ServerFaultPlayTests
{
    public static TheoryData<string, Fault> Faults => new()
    {
        { "down", Fault.None },
        { "never answers", Fault.NeverAnswers },
        { "500", Fault.ServerError },
        { "truncated", Fault.Truncated },
        { "oversized", Fault.Oversized },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Play_goes_on_and_nothing_is_lost_when_the_server_fails(string what, Fault fault)
    {
        using var server = fault == Fault.None ? null : new CompanionServer();
        // A closed port stands for a server that is down.
        var address = server?.BaseUrl ?? "http://127.0.0.1:9";
        var settings = new Dictionary<string, string>
        {
            ["crossPromo.host"] = address + "/promo/",
            ["crossPromo.rankingServer"] = address,
            ["crashLog.server"] = address,
            ["store.versionCheckUrl"] = address + "/store/apps/details?id={0}",
        };
        using var s = new PromoSession(server, settings: settings, faults: new FaultHandler().On("127.0.0.1", fault));
        var escaped = new List<string>();
        void Capture(string line) { if (line.Contains("update of", StringComparison.Ordinal)) escaped.Add(line); }
        Log.ErrorLogged += Capture;
        try
        {
            int startLevel = GameParams._CurLv;
            var player = new AutoplayPlayer(s.H.Host, 2, null);
            for (int i = 0; i < 30_000 && player.ExitCode < 0; i++) s.H.Step();
            Assert.True(player.ExitCode == 0, $"{what}: {player.Message}");
            Assert.True(s.Requests("127.0.0.1").Any(), $"{what}: the game asked the server");
            Assert.True(s.Store.Save());
            Assert.Equal(startLevel + 2L, SmallDisk.ReadSave(s.H.DataDir)[GameParams._CurLvKey]);
            Assert.Empty(escaped);
        }
        finally { Log.ErrorLogged -= Capture; }
    }
}
