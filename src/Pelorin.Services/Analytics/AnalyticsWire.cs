using Pelorin.Services.Games;
using Pelorin.Services.Storage;

namespace Pelorin.Services.Analytics;

/// <summary>A batch of events from one install, as the game uploads it.</summary>
public sealed record AnalyticsBatch(string? InstallId, string? AppKey, string? Channel, IReadOnlyList<AnalyticsWireEvent>? Events);

/// <summary>One event: kind "event" (a counted event with a label) or "level_start", "level_win", "level_fail".</summary>
public sealed record AnalyticsWireEvent(string? Kind, string? EventId, string? Label, int Level, DateTimeOffset At);

/// <summary>How many events of a batch the server kept (events outside the time window are not).</summary>
public sealed record AnalyticsAccepted(int Accepted);

/// <summary>Checks a batch and turns it into stored events.</summary>
public static class AnalyticsInput
{
    public const int MaxEvents = 500;
    public const int MaxIdLength = 64;
    public const int MaxLabelLength = 128;
    public const int MaxLevel = 100_000;

    public static string KindName(AnalyticsKind kind) => kind switch
    {
        AnalyticsKind.LevelStart => "level_start",
        AnalyticsKind.LevelWin => "level_win",
        AnalyticsKind.LevelFail => "level_fail",
        _ => "event",
    };

    /// <summary>The batch's events, or the reason it is refused (the whole batch, so a client sees its fault). An
    /// event timed more than <paramref name="maxAge"/> ago or <paramref name="maxAhead"/> ahead is left out (counted
    /// in <paramref name="outOfWindow"/>): one stale event must not cost a device the rest of its batch.</summary>
    public static string? Validate(AnalyticsBatch? batch, DateTimeOffset now, TimeSpan maxAge, TimeSpan maxAhead,
        out List<AnalyticsEvent> events, out int outOfWindow)
    {
        events = [];
        outOfWindow = 0;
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
                _ => null,
            };
            if (kind == null) return $"events[{i}].kind must be event, level_start, level_win or level_fail";
            if (kind == AnalyticsKind.Event ? !ShortText(e.EventId, allowEmpty: false) : e.EventId != null && !ShortText(e.EventId, allowEmpty: true))
                return $"events[{i}].eventId must be 1-{MaxIdLength} characters";
            if ((e.Label?.Length ?? 0) > MaxLabelLength || HasControl(e.Label)) return $"events[{i}].label must be at most {MaxLabelLength} characters";
            if (e.Level < 0 || e.Level > MaxLevel || (kind != AnalyticsKind.Event && e.Level == 0)) return $"events[{i}].level must be 1-{MaxLevel}";
            if (e.At < now - maxAge || e.At > now + maxAhead)
            {
                outOfWindow++;
                continue;
            }
            events.Add(new AnalyticsEvent(batch.InstallId!, batch.AppKey!, batch.Channel ?? "", kind.Value,
                e.EventId ?? "", e.Label ?? "", e.Level, e.At));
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
