using Pelorin.Services.Games;

namespace Pelorin;

/// <summary>
/// What one session knows of today's community pick: the button's ask in flight, the last pick the server named, and
/// the menu line's day, board and words (asked once a day and again at each menu opening).
/// </summary>
public sealed class CommunityPickState
{
    internal bool Asking;
    internal long AskedAt;
    internal CommunityPickAnswer? Last;

    internal DateOnly LineDay;
    internal bool LineAsked, PlaysNormal;
    internal string Line = "", LineBoard = "";
}
