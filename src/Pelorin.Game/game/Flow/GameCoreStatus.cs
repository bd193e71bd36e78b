namespace Pelorin;

/// <summary>Where a game's flow controller stands: nothing yet, a level in play, paused, or over.</summary>
public enum GameCoreStatus
{
    NONE = 0,
    PLAYER = 1,
    STOP = 2,
    OVER = 3,
}
