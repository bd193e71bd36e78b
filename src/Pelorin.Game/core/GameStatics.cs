namespace Pelorin;

/// <summary>Kept for callers written before the session: a reset is a fresh session now.</summary>
public static class GameStatics
{
    public static void ResetAll() => GameSession.Start();
}
