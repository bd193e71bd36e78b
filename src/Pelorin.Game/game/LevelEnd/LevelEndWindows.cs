namespace Pelorin;

/// <summary>
/// Gives the level flow its level-complete and chest windows: each is made on first use and then kept for the
/// session, so a reopening shows the same window again.
/// </summary>
public static class LevelEndWindows
{
    public static GameOverWindow? GameOver => GameSession.Current.GameOverWindow;
    public static Reward3x3Window? Chest => GameSession.Current.ChestWindow;

    /// <summary>Hands the session's flow its two window openers (once per boot).</summary>
    public static void Install(GameSession session)
    {
        session.OpenGameOverWindow = next => OpenGameOver(session, next);
        session.OpenChestWindow = () => OpenChest(session);
    }

    static bool OpenGameOver(GameSession session, Action next)
    {
        var window = session.GameOverWindow ??= new GameOverWindow { Session = session };
        window._Cb = next;
        window.Open();
        return window.IsOpen();
    }

    static void OpenChest(GameSession session)
    {
        (session.ChestWindow ??= new Reward3x3Window { Session = session }).Open();
    }
}
