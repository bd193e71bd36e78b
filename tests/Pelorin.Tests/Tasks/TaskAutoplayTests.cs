using Pelorin.Desktop.Autoplay;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Tasks;

/// <summary>The autoplay player visits the task list after every fifth win and claims what is done.</summary>
[Collection(GameCollection.Name)]
public sealed class TaskAutoplayTests
{
    [Fact]
    public void After_the_fifth_win_the_task_list_is_opened_its_done_tasks_claimed_and_the_run_goes_on()
    {
        using var game = new GameHarness();
        var player = new AutoplayPlayer(game.Host, 6, null);
        for (int i = 0; i < 40000 && player.ExitCode < 0; i++) game.Step();

        Assert.True(player.ExitCode == 0, player.Message);
        var tasks = GameSession.Current.Registry!.GameModules!.OfType<TaskController>().Single();
        var wnd = tasks.Window!;
        Assert.False(wnd.IsOpen());
        Assert.True(wnd.ClaimsPaid > 0);
        Assert.Equal(wnd.ClaimsPaid, tasks.Store!.Tasks.Count(t => t._Claimed));
        // The closing line counts them.
        Assert.Contains(" tasks_claimed=" + wnd.ClaimsPaid, player.Message);
        Assert.True(tasks.Store.Tasks.Single(t => t._TaskID == 1)._Claimed);
    }
}
