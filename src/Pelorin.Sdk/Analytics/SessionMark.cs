namespace Pelorin.Sdk.Analytics;

/// <summary>Where a session stands when it is written down: playing, in the background, or over.</summary>
public enum SessionState { Playing, Background, Ended }

/// <summary>
/// One session as the main thread hands it to the queue's writer: which of this run's sessions it is, when it
/// started, the seconds played so far (background time left out), the ads seen and whether it is known to have
/// crashed. The writer numbers the sessions of the install and keeps the open one on the disk, so a session the
/// process never got to end is still reported at the next start. A value type: handing one over allocates nothing.
/// </summary>
public readonly record struct SessionMark(int RunSession, DateTimeOffset StartedAt, int Seconds, int Ads, SessionState State, bool Crashed = false);
