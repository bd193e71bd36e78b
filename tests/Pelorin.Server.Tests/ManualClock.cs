namespace Pelorin.Server.Tests;

/// <summary>A clock the test moves by hand (token expiry, reach times).</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}
