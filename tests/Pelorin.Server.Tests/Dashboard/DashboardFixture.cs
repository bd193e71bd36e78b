using Pelorin.Services.Storage;

namespace Pelorin.Server.Tests.Dashboard;

/// <summary>
/// A small, hand-counted set of events the dashboard tests (and the browser tests) seed. Day 0 is 40 days ago:
/// installs a, b and c are first seen on it, a comes back on days 1 and 7, b on day 1, c on day 30; d is first seen
/// on day 5. On day 0 level 1 is started by a, b and c, won by a (10 moves, 30 s, 1 hint, 2 undos) and b (14 moves,
/// 50 s) and left by c; level 2 is started twice by a, left once and won once (20 moves, 100 s). A daily play of
/// level 1 by b is kept but counted nowhere. Sessions: on day 0 a plays 120 s with 2 ads (reported twice: counted
/// once), b 60 s ending in a crash, c 300 s with 1 ad; on day 1 a plays 40 s with 1 ad and b 80 s.
/// <see cref="LevelTable"/> gives level 1 a par of 8 and level 2 of 21.
/// </summary>
static class DashboardFixture
{
    public static DateTimeOffset Today => new(DateTime.UtcNow.Date, TimeSpan.Zero);
    public static DateTimeOffset Day0 => Today.AddDays(-40);

    public static DateOnly Date(int day) => DateOnly.FromDateTime(Day0.AddDays(day).UtcDateTime);

    public static string Iso(int day) => Date(day).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    static AnalyticsEvent Seen(string install, int day) =>
        new(install, "app", "desktop", AnalyticsKind.Event, "Enter_Game", "", 0, Day0.AddDays(day).AddHours(10));

    static AnalyticsEvent Play(string install, AnalyticsKind kind, int level, int moves = 0, int seconds = 0, int hints = 0, int undos = 0, int source = 0) =>
        new(install, "app", "desktop", kind, "", "", level, Day0.AddHours(12), source, moves, seconds, hints, undos);

    static AnalyticsEvent Session(string install, int day, int number, int seconds, int ads = 0, bool crashed = false) =>
        new(install, "app", "desktop", AnalyticsKind.Session, "", "", 0, Day0.AddDays(day).AddHours(9), Seconds: seconds, Session: number,
            Ads: ads, Crashed: crashed);

    public static IReadOnlyList<AnalyticsEvent> Events =>
    [
        Seen("a", 0), Seen("b", 0), Seen("c", 0), Seen("a", 1), Seen("a", 7), Seen("b", 1), Seen("c", 30), Seen("d", 5),
        Play("a", AnalyticsKind.LevelStart, 1), Play("a", AnalyticsKind.LevelWin, 1, 10, 30, 1, 2),
        Play("b", AnalyticsKind.LevelStart, 1), Play("b", AnalyticsKind.LevelWin, 1, 14, 50),
        Play("c", AnalyticsKind.LevelStart, 1), Play("c", AnalyticsKind.LevelFail, 1, 3, 9),
        Play("a", AnalyticsKind.LevelStart, 2), Play("a", AnalyticsKind.LevelFail, 2, 5, 20),
        Play("a", AnalyticsKind.LevelStart, 2), Play("a", AnalyticsKind.LevelWin, 2, 20, 100),
        Play("b", AnalyticsKind.LevelStart, 1, source: 1), Play("b", AnalyticsKind.LevelWin, 1, 99, 999, source: 1),
        Session("a", 0, 1, 120, 2), Session("a", 0, 1, 120, 2), Session("b", 0, 1, 60, crashed: true), Session("c", 0, 1, 300, 1),
        Session("a", 1, 2, 40, 1), Session("b", 1, 2, 80),
    ];

    /// <summary>Writes a level table with the fixture's pars into <paramref name="dir"/> and has the server read it.</summary>
    public static void LevelTable(ServerOptions options, string dir)
    {
        var path = Path.Combine(dir, "lvdata.txt");
        File.WriteAllText(path, "ID\tCount\tDesc\tColumn\tPar\nID\tCount\tDesc\tColumn\tPar\n1\t3\t1,1|1,1\t3\t8\n2\t3\t1,1|1,1\t3\t21\n3\t3\t1,1|1,1\t3\t5\n");
        options.Settings["Dashboard:LevelTable"] = path;
    }

    /// <summary>Installs won by the cross-promotion on day 0: 3 for one game, 2 for another, 1 from a report that
    /// named none.</summary>
    public static async Task SeedInstallsAsync(IInstallLogStore store)
    {
        await store.AddInstallsAsync("tag-a", 3, Day0.AddHours(12), "com.pelorin.game");
        await store.AddInstallsAsync("tag-b", 2, Day0.AddHours(12), "com.pelorin.crownkeep");
        await store.AddInstallsAsync("tag-c", 1, Day0.AddHours(12));
    }

    /// <summary>Stores the events and rolls every day before today into the daily totals.</summary>
    public static async Task SeedAsync(IAnalyticsStore store)
    {
        await store.AddEventsAsync(Events);
        await store.MaintainAsync(DateTimeOffset.UtcNow, rawDays: 60);
    }
}
