using Pelorin.Server.Tests.Community;
using Pelorin.Solver.Codes;

namespace Pelorin.Server.Tests.Dashboard;

/// <summary>
/// Three community levels on a running server: "&lt;b&gt;ليلى&lt;/b&gt;" (a name that is both markup and right to left)
/// made the first two and Bo the third. The first is reported by two players and played and thumbed up by one,
/// the third reported once, the second not at all.
/// </summary>
sealed record ReportedLevelsFixture(long First, long Second, long Third, string LailaId, string BoId)
{
    public const string Laila = "<b>ليلى</b>";

    public static async Task<ReportedLevelsFixture> SeedAsync(RunningServer running)
    {
        async Task<(Pelorin.Services.Games.GamesApiClient Client, string Id)> Player(string device, string? name = null)
        {
            var client = running.Client();
            var id = (await client.SignInAsync(device.PadRight(24, '0'))).PlayerId;
            if (name != null) await client.RenameAsync(name);
            return (client, id);
        }
        var (laila, lailaId) = await Player("laila", Laila);
        var (bo, boId) = await Player("bo", "Bo");
        long first = (await laila.UploadCommunityLevelAsync(ShareCode.Encode(CommunityApiTests.Numbered(1)))).Id;
        long second = (await laila.UploadCommunityLevelAsync(ShareCode.Encode(CommunityApiTests.Numbered(2)))).Id;
        long third = (await bo.UploadCommunityLevelAsync(ShareCode.Encode(CommunityApiTests.Numbered(3)))).Id;
        var (x, _) = await Player("reporter-x");
        var (y, _) = await Player("reporter-y");
        await x.ReportCommunityLevelAsync(first);
        await y.ReportCommunityLevelAsync(first);
        await x.NoteCommunityPlayAsync(first);
        await x.ThumbCommunityLevelAsync(first, true);
        await y.ReportCommunityLevelAsync(third);
        return new ReportedLevelsFixture(first, second, third, lailaId, boId);
    }
}
