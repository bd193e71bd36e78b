/*
 * Checks that TimeUtils takes seconds and day of year from the session's replaceable LocalNow
 * clock, counting the wall-clock reading from 1970 without a time-zone shift.
 */
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Core;

[Collection(GameCollection.Name)]
public sealed class TimeUtilsTests : IDisposable
{
    /// <summary>
    /// Starts a new session, so the faked clock does not reach later tests.
    /// </summary>
    public void Dispose() => GameSession.Start();

    [Theory]
    [InlineData(1970, 1, 2, 0, 0, 10, 86_410.0, 2)]
    [InlineData(2024, 12, 31, 23, 59, 59, 1_735_689_599.0, 366)]
    [InlineData(2025, 3, 1, 12, 0, 0, 1_740_830_400.0, 60)]
    public void Dates_are_read_on_the_local_wall_clock(int y, int mo, int d, int h, int mi, int s, double seconds, int day)
    {
        GameSession.Current.LocalNow = () => new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local);
        Assert.Equal(seconds, TimeUtils.NowSeconds(), 3);
        Assert.Equal(day, TimeUtils.DayOfYear());
    }
}
