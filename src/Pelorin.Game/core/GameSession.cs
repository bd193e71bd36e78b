using System.Runtime.CompilerServices;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// Everything that lives for one run of the game: the boot code starts one session per boot, and a test starts a
/// fresh one instead of resetting anything. The module registry hands its session to every module it makes
/// (<see cref="HandlerRegistry.Session"/>) and a module to the windows it opens (<see cref="WindowBase.Session"/>);
/// a component finds its host's with <see cref="Of"/>. The names callers know (<c>inst</c>, <c>Instance</c>, the
/// static send and pool entry points) are one-line accessors onto <see cref="Current"/>. The class is written in one part per
/// folder (core/, data/, services/, ui/, game/, meta/); each part holds that folder's per-run state, so a folder's
/// part names only its own folder and those below it.
/// </summary>
public sealed partial class GameSession
{
    static GameSession s_current = new();

    // The session each host was started for: a component reaches its own game through its host, whichever
    // session is the running one.
    static readonly ConditionalWeakTable<EngineHost, GameSession> s_byHost = new();

    // The session whose modules are being made on this thread (the module registry opens it), so a registry or
    // window built by one takes that session without every constructor naming it.
    [ThreadStatic] static GameSession? t_building;

    /// <summary>The running session; an empty one before the first boot, so nothing ever reads null here.</summary>
    public static GameSession Current => s_current;

    /// <summary>
    /// Replaces the running session with a fresh one: every piece of per-run state of the last one is dropped at
    /// once. The UI toolkit's process-wide configuration (design size, scale) is put back to its defaults too.
    /// </summary>
    public static GameSession Start(EngineHost? host = null)
    {
        var session = new GameSession { Host = host };
        if (host != null) s_byHost.AddOrUpdate(host, session);
        s_current.Pools.Retire();
        s_current = session;
        UIConfig.Reset();
        return session;
    }

    /// <summary>
    /// The session a boot of <paramref name="host"/> runs in: the current one when it was started for this host and
    /// has not booted yet (a test may put a clock or a table source in first), else a fresh one.
    /// </summary>
    public static GameSession ForBoot(EngineHost host)
    {
        var session = s_current.Host == host && !s_current.Booted ? s_current : Start(host);
        session.Booted = true;
        return session;
    }

    /// <summary>The session started for <paramref name="host"/>; the running one for a host no session was started for.</summary>
    public static GameSession Of(EngineHost? host) =>
        host != null && s_byHost.TryGetValue(host, out var session) ? session : s_current;

    /// <summary>
    /// The session a registry or window made now belongs to: the one whose modules are being made on this thread
    /// (<see cref="Building"/>), else the running one (a registry a test makes by hand).
    /// </summary>
    public static GameSession ForNewObject => t_building ?? s_current;

    /// <summary>Makes <paramref name="session"/> the one objects made on this thread belong to until the scope ends.</summary>
    public static BuildScope Building(GameSession session)
    {
        var outer = t_building;
        t_building = session;
        return new BuildScope(outer);
    }

    /// <summary>Ends a <see cref="Building"/> scope: the session of the scope around it applies again.</summary>
    public readonly struct BuildScope(GameSession? outer) : IDisposable
    {
        public void Dispose() => t_building = outer;
    }

    /// <summary>The host this session was started for; null for a session without one (unit tests, benchmarks).</summary>
    public EngineHost? Host { get; private set; }

    /// <summary>This session's host; for a session started without one (a test making modules by hand), the running host.</summary>
    public EngineHost? HostOrCurrent => Host ?? EngineHost.Current;

    /// <summary>Whether the game has booted in this session.</summary>
    public bool Booted { get; private set; }

    /// <summary>The single dispatcher, once created (the module registry creates it first).</summary>
    internal MessageQueue? Queue;

    /// <summary>The pools of this run.</summary>
    internal readonly PoolManager Pools = new();

    internal TimeMgr? Timers;

    internal MainScript? Main;

    /// <summary>The module registry of this run, once the boot has created it.</summary>
    public IModules? Registry { get; internal set; }

    /// <summary>The local clock of daily and timed rewards; tests give a session a fixed clock.</summary>
    public Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    /// <summary>The coin controller's held pay-out (<see cref="HeldCoins.Pay(int, ReadOnlySpan{KeyValuePair{string, int}})"/>), once it exists.</summary>
    public HeldCoinPayer? HeldCoinPayer { get; set; }

    /// <summary>Whether the task table gives a task type an achievement (set by the table's manager).</summary>
    public Func<int, bool>? TaskTypeHasAchievement { get; set; }

    internal readonly ScreenMetricsState Screen = new();

    /// <summary>The level flow's play status, which the flow sets: a level is being played; a level is open (played or paused).</summary>
    internal bool IsPlaying, IsInGame;

    /// <summary>The launch facts of this run (first launch, days away, launch count) and the promotion rule on them.</summary>
    public LaunchFacts Launch { get; } = new();
}
