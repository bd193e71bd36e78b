using Pelorin.Services.Games;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Services;

/// <summary>Other installs on a companion server, made through its real API.</summary>
public static class CompanionPlayers
{
    /// <summary>Signs <paramref name="deviceId"/> in and reports <paramref name="score"/>; answers its player id.</summary>
    public static string AddPlayer(this CompanionServer server, string deviceId, long score, string board)
    {
        var client = new GamesApiClient(server.Http, server.Server.BaseAddress);
        var signIn = client.SignInAsync(deviceId).GetAwaiter().GetResult();
        client.ReportScoreAsync(board, score).GetAwaiter().GetResult();
        return signIn.PlayerId;
    }
}
