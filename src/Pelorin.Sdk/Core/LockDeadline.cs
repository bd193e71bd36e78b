namespace Pelorin.Sdk.Core;

/// <summary>Bounded waits on a lock's monitor, for the workers' "wait until done, at most so long".</summary>
static class LockDeadline
{
    /// <summary>A deadline <paramref name="timeoutMs"/> from now, on the tick clock.</summary>
    public static long After(int timeoutMs) => Environment.TickCount64 + timeoutMs;

    /// <summary>
    /// Waits on <paramref name="gate"/> (held by the caller) for a pulse or the deadline; false once the deadline has
    /// passed, so a caller's loop reads <c>while (!done) if (!LockDeadline.Wait(gate, deadline)) return false;</c>.
    /// </summary>
    public static bool Wait(object gate, long deadline)
    {
        var left = deadline - Environment.TickCount64;
        if (left <= 0) return false;
        Monitor.Wait(gate, (int)left);
        return true;
    }
}
