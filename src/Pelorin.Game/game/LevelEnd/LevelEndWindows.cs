namespace Pelorin;

/// <summary>Hands the flow controller the windows that follow a win: the level-complete window and the chest.</summary>
public static class LevelEndWindows
{
    public static void Install()
    {
        ManEventListen.OpenGameOverWindow = static next =>
        {
            var window = new GameOverWindow { _Cb = next };
            window.Open();
            return window.IsOpen();
        };
        ManEventListen.OpenChestWindow = static () => new Reward3x3Window().Open();
    }
}
