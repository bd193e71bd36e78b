using Pelorin.Services.Analytics;

namespace Pelorin.Sdk.Analytics;

/// <summary>
/// The play sessions of a run, on the main thread. A session starts at launch, or on a return after at least
/// <see cref="ReturnGapSeconds"/> in the background; a shorter absence continues it. It ends at quit, or once it has
/// been in the background that long (its length is the time played, the background left out). While it runs it is
/// written down every <see cref="CheckpointSeconds"/> and at each change, so a kill loses at most that much of it.
/// Times are the host's real time in seconds; nothing here allocates, so the per-frame check costs nothing.
/// </summary>
internal sealed class AnalyticsSessions(Action<SessionMark> write, Func<int> adsShown)
{
    public const double ReturnGapSeconds = 30, CheckpointSeconds = 15;

    int _runSession;
    bool _open, _background;
    DateTimeOffset _startedAt;
    double _played, _resumedAt, _pausedAt, _nextCheckpoint;
    int _adsAtStart;

    public bool Open => _open;

    /// <summary>The game is in front: at launch, and back from the background.</summary>
    public void Resume(double now)
    {
        if (_open && _background && now - _pausedAt >= ReturnGapSeconds) End(now);
        if (!_open)
        {
            _open = true;
            _runSession++;
            _startedAt = DateTimeOffset.UtcNow;
            _played = 0;
            _adsAtStart = adsShown();
        }
        else if (!_background) return;
        _background = false;
        _resumedAt = now;
        Write(now, SessionState.Playing);
    }

    /// <summary>The game went to the background (another window took the focus, or it was minimised).</summary>
    public void Pause(double now)
    {
        if (!_open || _background) return;
        _played += now - _resumedAt;
        _background = true;
        _pausedAt = now;
        Write(now, SessionState.Background);
    }

    /// <summary>Once a frame: a checkpoint when one is due, the end of a session left in the background too long.</summary>
    public void Tick(double now)
    {
        if (!_open) return;
        if (_background)
        {
            if (now - _pausedAt >= ReturnGapSeconds) End(now);
        }
        else if (now >= _nextCheckpoint) Write(now, SessionState.Playing);
    }

    /// <summary>The session is over (quit, or long in the background); <paramref name="crashed"/> when the process
    /// is dying of an error.</summary>
    public void End(double now, bool crashed = false)
    {
        if (!_open) return;
        if (!_background) _played += now - _resumedAt;
        _background = false;
        _open = false;
        write(Mark(SessionState.Ended, crashed));
    }

    void Write(double now, SessionState state)
    {
        _nextCheckpoint = now + CheckpointSeconds;
        double played = state == SessionState.Playing ? _played + (now - _resumedAt) : _played;
        write(new SessionMark(_runSession, _startedAt, Seconds(played), Ads(), state));
    }

    SessionMark Mark(SessionState state, bool crashed) => new(_runSession, _startedAt, Seconds(_played), Ads(), state, crashed);

    int Ads() => Math.Max(0, adsShown() - _adsAtStart);

    static int Seconds(double seconds) => (int)Math.Clamp(Math.Round(seconds), 0, AnalyticsInput.MaxSeconds);
}
