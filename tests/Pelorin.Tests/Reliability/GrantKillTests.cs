using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.Tests.Rewards;

namespace Pelorin.Tests.Reliability;

/// <summary>
/// Grants whose cost or day is stored as they are taken (the wheel's prize, timed and counted tool grants), with
/// the game killed right after: the save as the store's writer has committed it at that instant (the game's
/// once-a-second buffer dies with the process) is opened by a new launch, which holds both the grant and what paid
/// for it, or neither.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class GrantKillTests : IDisposable
{
    static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0);

    readonly string _killed = Path.Combine(Path.GetTempPath(), "pelorin-grant-" + Guid.NewGuid().ToString("N"));

    public GrantKillTests() => Directory.CreateDirectory(_killed);

    public void Dispose()
    {
        try { Directory.Delete(_killed, true); }
        catch (IOException) { }
    }

    /// <summary>Copies the save as committed now, as a kill at this instant would leave it.</summary>
    void Kill(MetaSession s)
    {
        Assert.True(s.Store.Save());
        foreach (var file in Directory.GetFiles(s.H.DataDir, "prefs.db*"))
            if (!file.EndsWith("-shm", StringComparison.Ordinal)) File.Copy(file, Path.Combine(_killed, Path.GetFileName(file)), true);
    }

    /// <summary>A new launch on the killed save.</summary>
    MetaSession Relaunch(DateTime now) => MetaSession.Returning(now, prepare: dir =>
    {
        foreach (var file in Directory.GetFiles(_killed)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)), true);
    });

    static (int Coins, int Undos, int Adds) Held() => (MsgBus.GetCoin(), GameParams._FreeBackNum, GameParams._FreeAddNum);

    [Fact]
    public void A_kill_while_the_wheel_slows_keeps_its_prize_and_the_wheel_is_not_offered_again()
    {
        (int, int, int) before, after;
        int segment;
        using (var s = MetaSession.Returning(Noon))
        {
            s.H.AdvanceSeconds(0.5);
            before = Held();
            var wnd = new SpinWnd();
            wnd.Open();
            s.H.Step(3);
            Assert.True(RewardSession.Click(wnd._SpinBtn));
            s.H.Step(20);
            Assert.True(wnd.StopInProgress, "killed before the wheel settles");
            segment = wnd.WinningSegment;
            after = Held();
            Assert.NotEqual(before, after);
            Kill(s);
        }

        using var again = Relaunch(Noon.AddMinutes(1));
        Assert.Equal(after, Held());
        Assert.False(SpinWnd.IsSpinAvailable(), "segment " + segment + " was paid; the day is used");
    }
}
