namespace Pelorin.Sdk.Analytics;

/// <summary>
/// One level's play as a level event reports it: the level number (for a daily or community level, the player's own
/// level when it was played), where the level came from, and what the play took so far: moves made (undone ones
/// included), whole seconds since the start, hints shown, undos and pits added. A value type, so handing one to the
/// SDK allocates nothing.
/// </summary>
public readonly record struct LevelPlay(int Level, LevelSource Source, int Moves, int Seconds, int Hints, int Undos, int AddedPits);
