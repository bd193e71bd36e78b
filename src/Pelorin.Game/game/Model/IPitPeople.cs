namespace RZCommon;

/// <summary>
/// What the model reads from a scene pit to catch up after a move: the colour of the person at a list
/// position, bottom first, or 0 when the pit has fewer people.
/// </summary>
public interface IPitPeople
{
    int this[int index] { get; }
}
