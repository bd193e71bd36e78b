namespace Pelorin;

/// <summary>
/// Gives the level flow its level-complete and chest windows: each is made on first use and then kept, so a
/// reopening shows the same window again.
/// </summary>
public static class LevelEndWindows
{
    static GameOverWindow? _gameOver;
    static Reward3x3Window? _chest;

    public static GameOverWindow? GameOver => _gameOver;
    public static Reward3x3Window? Chest => _chest;

    /// <summary>Hands the flow its two window openers (once per boot).</summary>
    public static void Install()
    {
        ManEventListen.OpenGameOverWindow = OpenGameOver;
        ManEventListen.OpenChestWindow = OpenChest;
    }

    static bool OpenGameOver(Action next)
    {
        _gameOver ??= new GameOverWindow();
        _gameOver._Cb = next;
        _gameOver.Open();
        return _gameOver.IsOpen();
    }

    static void OpenChest()
    {
        _chest ??= new Reward3x3Window();
        _chest.Open();
    }

    internal static void ResetStatics()
    {
        _gameOver = null;
        _chest = null;
    }
}
