namespace Pelorin.Solver;

/// <summary>Outcome of one solve.</summary>
public enum SolveStatus
{
    /// <summary>A move list reaching a sorted state was found.</summary>
    Solved,
    /// <summary>Every reachable state was explored and none is sorted.</summary>
    Unsolvable,
    /// <summary>The state budget ran out before an answer was found.</summary>
    LimitReached,
    /// <summary>The input is not a puzzle state the solver takes (bad colour, too many pits or colours).</summary>
    Invalid,
}

/// <summary>Which search the solver runs.</summary>
public enum SolveMode
{
    /// <summary>Depth-first with move ordering: fast, solutions not minimal.</summary>
    Fast,
    /// <summary>Breadth-first over canonical states: fewest moves, bounded by the state budget.</summary>
    Shortest,
    /// <summary>
    /// Best-first (A*) with a lower bound on the moves still needed: fewest moves like <see cref="Shortest"/>,
    /// visiting far fewer states. The hints and the par of a level use it.
    /// </summary>
    Optimal,
}

/// <summary>One move: people walk from pit <see cref="From"/> to pit <see cref="To"/>.</summary>
public readonly record struct PitMove(int From, int To)
{
    /// <inheritdoc />
    public override string ToString() => $"{From}->{To}";
}

/// <summary>
/// Settings of one solve. <see cref="MaxStates"/> caps the distinct states stored; <see cref="MaxMilliseconds"/>
/// (0 = none) caps the wall time. Either cap ends the search with <see cref="SolveStatus.LimitReached"/>.
/// </summary>
public readonly record struct SolveOptions(SolveMode Mode = SolveMode.Fast, int MaxStates = 4_000_000, int MaxMilliseconds = 0)
{
    /// <summary>Depth-first search with a four-million-state budget.</summary>
    public static SolveOptions Default => new(SolveMode.Fast, 4_000_000);
}

/// <summary>Answer of one solve. <see cref="Moves"/> is empty unless solved.</summary>
public sealed class SolveResult
{
    internal SolveResult(SolveStatus status, PitMove[] moves, long explored, long generated)
    {
        Status = status;
        Moves = moves;
        ExploredStates = explored;
        GeneratedMoves = generated;
    }

    /// <summary>Solved, unsolvable, out of budget or bad input.</summary>
    public SolveStatus Status { get; }

    /// <summary>Moves from the given state to a sorted one, in pit indices of the input.</summary>
    public PitMove[] Moves { get; }

    /// <summary>Distinct canonical states the search visited.</summary>
    public long ExploredStates { get; }

    /// <summary>Legal, unpruned moves the search generated.</summary>
    public long GeneratedMoves { get; }

    /// <inheritdoc />
    public override string ToString() => $"{Status} moves={Moves.Length} explored={ExploredStates}";
}
