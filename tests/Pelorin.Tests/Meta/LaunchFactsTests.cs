namespace Pelorin.Tests.Meta;

/// <summary>The promotion rule on the launch facts: the first three launches wait out their first session, later ones never wait.</summary>
public sealed class LaunchFactsTests
{
    static readonly DateTime FirstLaunch = new(2026, 3, 10, 12, 0, 0);

    [Theory]
    // launches before this one, hours since the first launch's start, promotion allowed
    [InlineData(0, 2, false)]
    [InlineData(0, 3, true)]
    [InlineData(2, 0, false)]
    [InlineData(3, 0, true)]
    // Past midnight the hour is close to the first launch's again, but it is another day.
    [InlineData(1, 23, true)]
    public void Promotion_waits_for_the_first_session_only_in_the_first_three_launches(int launches, int hoursLater, bool allowed)
    {
        var facts = new LaunchFacts { FirstLoginDay = FirstLaunch.DayOfYear, FirstLoginHour = FirstLaunch.Hour, LaunchCount = launches };
        Assert.Equal(allowed, facts.AllowPromotion(FirstLaunch.AddHours(hoursLater)));
    }
}
