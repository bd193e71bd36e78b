using System.Text.Json.Serialization;
using Pelorin.Services.Games;
using Pelorin.Services.Storage;

namespace Pelorin.Services.Analytics;

/// <summary>A batch of events from one install, as the game uploads it.</summary>
public sealed record AnalyticsBatch(string? InstallId, string? AppKey, string? Channel, IReadOnlyList<AnalyticsWireEvent>? Events);

/// <summary>One event: kind "event" (a counted event with a label), "level_start", "level_win", "level_fail" or
/// "session". A level event also says where its level came from ("level", "daily", "community"; none is "level")
/// and what the play took so far; a client that sends none of these sends zeros. A session is timed at its start
/// and carries its number in the install, its length in <see cref="Seconds"/>, the ads seen in it and whether it
/// ended in a crash.</summary>
public sealed record AnalyticsWireEvent(string? Kind, string? EventId, string? Label, int Level, DateTimeOffset At,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Source = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] int Moves = 0,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] int Seconds = 0,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] int Hints = 0,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] int Undos = 0,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] int AddedPits = 0,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] int Session = 0,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] int Ads = 0,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] bool Crashed = false);

/// <summary>How many events of a batch the server kept (events outside the time window are not), and how many it
/// skipped for a kind it does not know (a game newer than the server); a server that predates the count sends none.</summary>
public sealed record AnalyticsAccepted(int Accepted, int Skipped = 0);

/// <summary>Checks a batch and turns it into stored events.</summary>
public static class AnalyticsInput
{
    public const int MaxEvents = 500;
    public const int MaxIdLength = 64;
    public const int MaxLabelLength = 128;
    public const int MaxLevel = 100_000;
    /// <summary>Bounds of a level event's counts: a week of play, a million moves, a thousand of each help.</summary>
    public const int MaxSeconds = 7 * 86_400, MaxMoves = 1_000_000, MaxHelps = 1_000;
    /// <summary>Bounds of a session: its number in the install, and the ads seen in it.</summary>
    public const int MaxSession = 100_000_000, MaxAds = 1_000;

    static readonly string[] SourceNames = ["level", "daily", "community"];

    /// <summary>The wire name of a level's source (0 level, 1 daily, 2 community).</summary>
    public static string SourceName(int source) => (uint)source < SourceNames.Length ? SourceNames[source] : SourceNames[0];

    public static string KindName(AnalyticsKind kind) => kind switch
    {
        AnalyticsKind.LevelStart => "level_start",
        AnalyticsKind.LevelWin => "level_win",
        AnalyticsKind.LevelFail => "level_fail",
        AnalyticsKind.Session => "session",
        _ => "event",
    };

    /// <summary>The batch's events, or the reason it is refused (the whole batch, so a client sees its fault). An
    /// event timed more than <paramref name="maxAge"/> ago or <paramref name="maxAhead"/> ahead is left out (counted
    /// in <paramref name="outOfWindow"/>): one stale event must not cost a device the rest of its batch. Nor must an
    /// event of a kind this server does not know (a game newer than the server): it is left out unread and counted
    /// in <paramref name="unknownKind"/>; a kind that is not a short text at all still refuses the batch.</summary>
    public static string? Validate(AnalyticsBatch? batch, DateTimeOffset now, TimeSpan maxAge, TimeSpan maxAhead,
        out List<AnalyticsEvent> events, out int outOfWindow, out int unknownKind)
    {
        events = [];
        outOfWindow = 0;
        unknownKind = 0;
        if (batch == null) return "body must be a batch object";
        if (GamesInput.DeviceId(batch.InstallId) != null) return "installId must be the id /v1/analytics/installs issued";
        if (!ShortText(batch.AppKey, allowEmpty: false)) return $"appKey must be 1-{MaxIdLength} characters";
        if (batch.Channel != null && !ShortText(batch.Channel, allowEmpty: true)) return $"channel must be at most {MaxIdLength} characters";
        if (batch.Events == null || batch.Events.Count == 0 || batch.Events.Count > MaxEvents) return $"events must hold 1-{MaxEvents} events";
        for (int i = 0; i < batch.Events.Count; i++)
        {
            var e = batch.Events[i];
            if (e == null) return $"events[{i}] is empty";
            AnalyticsKind? kind = e.Kind switch
            {
                "event" => AnalyticsKind.Event,
                "level_start" => AnalyticsKind.LevelStart,
                "level_win" => AnalyticsKind.LevelWin,
                "level_fail" => AnalyticsKind.LevelFail,
                "session" => AnalyticsKind.Session,
                _ => null,
            };
            if (kind == null)
            {
                if (!ShortText(e.Kind, allowEmpty: false)) return $"events[{i}].kind must be event, level_start, level_win, level_fail or session";
                unknownKind++;
                continue;
            }
            if (kind == AnalyticsKind.Event ? !ShortText(e.EventId, allowEmpty: false) : e.EventId != null && !ShortText(e.EventId, allowEmpty: true))
                return $"events[{i}].eventId must be 1-{MaxIdLength} characters";
            if ((e.Label?.Length ?? 0) > MaxLabelLength || HasControl(e.Label)) return $"events[{i}].label must be at most {MaxLabelLength} characters";
            bool levelKind = kind is AnalyticsKind.LevelStart or AnalyticsKind.LevelWin or AnalyticsKind.LevelFail;
            if (e.Level < 0 || e.Level > MaxLevel || (levelKind && e.Level == 0)) return $"events[{i}].level must be 1-{MaxLevel}";
            int source = e.Source == null ? 0 : Array.IndexOf(SourceNames, e.Source);
            if (source < 0) return $"events[{i}].source must be level, daily or community";
            if (e.Moves is < 0 or > MaxMoves) return $"events[{i}].moves must be 0-{MaxMoves}";
            if (e.Seconds is < 0 or > MaxSeconds) return $"events[{i}].seconds must be 0-{MaxSeconds}";
            if (e.Hints is < 0 or > MaxHelps || e.Undos is < 0 or > MaxHelps || e.AddedPits is < 0 or > MaxHelps)
                return $"events[{i}].hints, undos and addedPits must be 0-{MaxHelps}";
            if (kind == AnalyticsKind.Session ? e.Session is < 1 or > MaxSession : e.Session is < 0 or > MaxSession)
                return $"events[{i}].session must be 1-{MaxSession}";
            if (e.Ads is < 0 or > MaxAds) return $"events[{i}].ads must be 0-{MaxAds}";
            if (e.At < now - maxAge || e.At > now + maxAhead)
            {
                outOfWindow++;
                continue;
            }
            // Each kind keeps only its own fields: a counted event has no play, a level event no session, a session
            // only its number, length, ads and crash.
            events.Add(kind switch
            {
                AnalyticsKind.Event =>
                    new AnalyticsEvent(batch.InstallId!, batch.AppKey!, batch.Channel ?? "", kind.Value, e.EventId ?? "", e.Label ?? "", e.Level, e.At),
                AnalyticsKind.Session =>
                    new AnalyticsEvent(batch.InstallId!, batch.AppKey!, batch.Channel ?? "", kind.Value, "", "", 0, e.At,
                        Seconds: e.Seconds, Session: e.Session, Ads: e.Ads, Crashed: e.Crashed),
                _ => new AnalyticsEvent(batch.InstallId!, batch.AppKey!, batch.Channel ?? "", kind.Value, e.EventId ?? "", e.Label ?? "", e.Level, e.At,
                    source, e.Moves, e.Seconds, e.Hints, e.Undos, e.AddedPits),
            });
        }
        return null;
    }

    static bool ShortText(string? text, bool allowEmpty) =>
        text != null && (allowEmpty || text.Length > 0) && text.Length <= MaxIdLength && !HasControl(text);

    // Event ids and labels are shown on the maker's pages: nothing that hides or reorders text there.
    static bool HasControl(string? text)
    {
        if (text == null) return false;
        for (int i = 0; i < text.Length;)
        {
            if (System.Text.Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done) return true;
            if (DisplayNameRules.Refused(rune)) return true;
            i += used;
        }
        return false;
    }
}
