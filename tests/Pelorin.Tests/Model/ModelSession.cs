namespace Pelorin.Tests.Model;

/// <summary>
/// A fresh process state for model tests: a new message queue, the level parameters at their start values
/// and an empty preference store; <see cref="Restart"/> simulates a new run over the same stored data.
/// </summary>
sealed class ModelSession : IDisposable
{
    public ModelSession()
    {
        _ = new MessageQueue();
        GameParams.ResetStatics();
        TestPrefs.Fresh();
    }

    /// <summary>Registers the fake coin shop (and task, analytics and leaderboard ends) on the bus.</summary>
    public FakeShop Shop(int coins) => new(coins);

    public void Restart()
    {
        TestPrefs.Restart();
        GameParams.ResetStatics();
    }

    public void Dispose() => TestPrefs.Close();
}
