using System.Globalization;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Web;

/// <summary>The dashboard's session tables (the range's totals, and a row per day) and the installs the
/// cross-promotion won per game, built like the other tables so the page and its CSV share their cells.</summary>
public static class SessionTables
{
    /// <summary>How a report that named no game is shown.</summary>
    public const string NoGame = "(not named)";

    public static IReadOnlyList<DashboardTable> Build(SessionSummary sessions, IReadOnlyList<GameInstalls> promoted)
    {
        string[] measures = ["sessions", "median length (s)", "mean length (s)", "crash-free sessions", "ads seen per session"];
        return
        [
            new("sessions", "Sessions", measures,
                sessions.Sessions == 0 ? [] :
                [new DashboardRow(Figures(sessions.Sessions, sessions.MedianSeconds, sessions.Seconds, sessions.Crashed, sessions.Ads))]),
            new("sessions-daily", "Sessions per day", ["day", .. measures],
                sessions.Days.Select(d => new DashboardRow(
                    [DashboardTables.Day(d.Day), .. Figures(d.Sessions, d.MedianSeconds, d.Seconds, d.Crashed, d.Ads)], DayClasses)).ToList()),
            new("promo-installs", "Installs won by cross-promotion", ["game", "installs"],
                promoted.Select(g => new DashboardRow([g.Game.Length == 0 ? NoGame : g.Game, N(g.Installs)])).ToList()),
        ];
    }

    // A date stays on one line however the wide headings share out the width.
    static readonly string?[] DayClasses = ["nowrap", null, null, null, null, null];

    static string[] Figures(long sessions, double median, long seconds, long crashed, long ads) =>
    [
        N(sessions), Dec(median), Dec(sessions == 0 ? 0 : (double)seconds / sessions),
        sessions == 0 ? "0%" : (100.0 * (sessions - crashed) / sessions).ToString("0.#", CultureInfo.InvariantCulture) + "%",
        sessions == 0 ? "0" : ((double)ads / sessions).ToString("0.##", CultureInfo.InvariantCulture),
    ];

    static string N(long n) => n.ToString(CultureInfo.InvariantCulture);
    static string Dec(double d) => d.ToString("0.#", CultureInfo.InvariantCulture);
}
