namespace RZCommon;

/// <summary>
/// The rule of the puzzle: a pit accepts the source's top person when it is empty, or when it has room and
/// its top person has the same colour. A move repeats that step person by person while it holds.
/// </summary>
public static class MoveRule
{
    /// <summary>Whether a pit with <paramref name="targetPeople"/> people and top colour
    /// <paramref name="targetTop"/> accepts a person of colour <paramref name="personColour"/>.</summary>
    public static bool Accepts(int targetPeople, int targetTop, int personColour) =>
        targetPeople == 0 || (targetPeople < Bottle.Capacity && targetTop == personColour);

    /// <summary>Whether <paramref name="target"/> accepts the top person of <paramref name="source"/>.</summary>
    public static bool Accepts(Bottle source, Bottle target)
    {
        int colour = source.TopRun(out _, out _);
        if (colour == 0) return false;
        int top = target.TopRun(out _, out _);
        return Accepts(target.PeopleCount, top, colour);
    }

    /// <summary>
    /// Carries people from <paramref name="source"/> to <paramref name="target"/> one at a time while the
    /// target accepts the source's new top; returns how many moved (0: the move is not made).
    /// Both bottles are packed first, as the scene packs people when the model next catches up.
    /// </summary>
    public static int Move(Bottle source, Bottle target)
    {
        if (ReferenceEquals(source, target)) return 0;
        source.Pack();
        target.Pack();
        int moved = 0;
        int s = source.PeopleCount;
        int t = target.PeopleCount;
        while (s > 0)
        {
            int colour = source[s - 1];
            int top = t == 0 ? 0 : target[t - 1];
            if (!Accepts(t, top, colour)) break;
            source.Set(--s, 0);
            target.Set(t++, colour);
            moved++;
        }
        return moved;
    }
}
