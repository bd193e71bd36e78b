using Pelorin.Desktop;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Desktop;

/// <summary>A second copy started on the same data folder brings the running copy's window to the front.</summary>
[Collection(GameCollection.Name)]
public sealed class SecondCopyTests
{
    [Fact]
    public async System.Threading.Tasks.Task The_running_copy_raises_its_window_once_per_ask_and_answers_it()
    {
        using var game = new GameHarness(boot: false);
        using var listening = SecondCopy.Listen(game.Host, game.DataDir);
        for (int round = 1; round <= 2; round++)
        {
            var ask = System.Threading.Tasks.Task.Run(() => SecondCopy.AskRunningToShow(game.DataDir, TimeSpan.FromSeconds(5)));
            // The running copy's frames go on while the second copy waits for its answer.
            for (int i = 0; i < 400 && !ask.IsCompleted; i++) { game.Step(); Thread.Sleep(5); }
            // Awaited only once complete, so the game's frames stay on this thread.
            Assert.True(ask.IsCompleted && await ask, "the running copy never answered");
            Assert.Equal(round, game.Backend.RaiseRequests);
            Assert.False(File.Exists(Path.Combine(game.DataDir, SecondCopy.RequestFile)));
        }
    }

    [Fact]
    public void Nobody_listening_gives_up_in_time_and_leaves_no_ask_behind_but_a_left_ask_is_answered_at_start()
    {
        using var game = new GameHarness(boot: false);
        var started = DateTime.UtcNow;
        Assert.False(SecondCopy.AskRunningToShow(game.DataDir, TimeSpan.FromMilliseconds(300)));
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.25, 5);
        Assert.False(File.Exists(Path.Combine(game.DataDir, SecondCopy.RequestFile)));

        File.WriteAllText(Path.Combine(game.DataDir, SecondCopy.RequestFile), "left over");
        using var listening = SecondCopy.Listen(game.Host, game.DataDir);
        game.Step();
        Assert.Equal(1, game.Backend.RaiseRequests);
    }
}
