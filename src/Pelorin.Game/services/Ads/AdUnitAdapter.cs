using Pelorin.Sdk.Ads;

namespace Pelorin;

/// <summary>
/// Base of every ad-unit adapter: walks its id list, retries on a countdown and turns SDK events into a state the
/// hub polls once per frame. SDK events arrive on the SDK's thread and only write the state, stamps and flags
/// (volatile or interlocked); every SDK call is made on the main thread, from a tick or a show.
/// </summary>
public abstract class AdUnitAdapter
{
    int _state;

    protected AdUnitAdapter(IReadOnlyList<string> ids, AdClock clock)
    {
        Ids = ids;
        Clock = clock;
        CreationIndex = clock.NextUnitIndex();
    }

    /// <summary>Adapters made so far in this process when this one was made (the hub's creation order shows in it).</summary>
    public int CreationIndex { get; }

    /// <summary>Ad-unit ids, tried in order.</summary>
    public IReadOnlyList<string> Ids { get; }

    /// <summary>The id being loaded.</summary>
    public int IdIndex { get; protected set; }

    public AdLoadState State
    {
        get => (AdLoadState)Volatile.Read(ref _state);
        protected set => Volatile.Write(ref _state, (int)value);
    }

    /// <summary>Seconds until the next automatic load attempt; a new adapter starts at 0, so its second tick loads.</summary>
    public float RetryCountdown { get; private set; }

    /// <summary>A banner should be visible; full-screen formats set it on every load.</summary>
    public bool WishShown { get; set; }

    /// <summary>Name used in log lines.</summary>
    public abstract string Name { get; }

    protected AdClock Clock { get; }

    /// <summary>The id at the current index; empty past the end of the list.</summary>
    protected string CurrentId => IdIndex < Ids.Count ? Ids[IdIndex] : "";

    /// <summary>Seconds between automatic load attempts while idle.</summary>
    public virtual float RetryDelay => 15;

    /// <summary>
    /// One frame: a finished show reports 1, a close without reward 0, anything else −1; an idle adapter whose
    /// countdown ran out starts an automatic load.
    /// </summary>
    public virtual int Tick(float deltaSeconds)
    {
        Poll();
        int result = -1;
        if (ChangeState(AdLoadState.SHOW, AdLoadState.NONE)) result = 1;
        else if (ChangeState(AdLoadState.CLOSE, AdLoadState.NONE)) result = 0;
        if (RetryCountdown < 0 && State == AdLoadState.NONE)
        {
            RetryCountdown = RetryDelay;
            Load(true);
            // Only from idle: an event that arrived meanwhile on the SDK's thread (a reward, say) must not be lost.
            ChangeState(AdLoadState.NONE, AdLoadState.LOAD);
        }
        RetryCountdown -= deltaSeconds;
        return result;
    }

    /// <summary>Starts a load; <paramref name="background"/> false is an explicit request from the game.</summary>
    public abstract void Load(bool background);

    public virtual void GiveUp() { }

    public virtual void Hide() { }

    public virtual void Show() { }

    /// <summary>Main-thread follow-up of what the SDK's thread recorded (the next id after a failure, showing a loaded banner).</summary>
    protected virtual void Poll() { }

    /// <summary>A plain request with no extras.</summary>
    protected virtual AdRequest BuildRequest() => new();

    /// <summary>Moves from <paramref name="from"/> to <paramref name="to"/> only if the state is still <paramref name="from"/>.</summary>
    protected bool ChangeState(AdLoadState from, AdLoadState to) =>
        Interlocked.CompareExchange(ref _state, (int)to, (int)from) == (int)from;

    /// <summary>Sets <paramref name="to"/> unless the state is <paramref name="unless"/> (safe against a racing event).</summary>
    protected void ChangeStateUnless(AdLoadState unless, AdLoadState to)
    {
        while (true)
        {
            int now = Volatile.Read(ref _state);
            if (now == (int)unless || Interlocked.CompareExchange(ref _state, (int)to, now) == now) return;
        }
    }

    /// <summary>Sets a flag for the next frame (SDK thread).</summary>
    protected static void RaiseFlag(ref int flag) => Volatile.Write(ref flag, 1);

    /// <summary>Reads and clears a flag the SDK's thread set (main thread).</summary>
    protected static bool TakeFlag(ref int flag) => Interlocked.Exchange(ref flag, 0) == 1;

    /// <summary>
    /// A ready stamp in whole seconds. Never 0: an ad that loads within the first second would otherwise read as
    /// "nothing ready" and, being loaded, never load again.
    /// </summary>
    protected static int Stamp(int seconds) => Math.Max(1, seconds);
}
