namespace Pelorin.Solver.Codes;

/// <summary>Why a text is not a playable share code.</summary>
public enum CodeFault
{
    /// <summary>Empty text, no "PEL" prefix, or a payload of the wrong length or layout.</summary>
    Shape,
    /// <summary>A character outside the code alphabet (the message names it).</summary>
    Character,
    /// <summary>A code of a version this build does not read.</summary>
    Version,
    /// <summary>The check characters do not match: a character was mistyped, lost or swapped.</summary>
    Checksum,
    /// <summary>The code reads, but the level breaks a rule (too many pits, a colour count not a multiple of four...).</summary>
    Rules,
    /// <summary>The level is well formed but the solver proved it cannot be won.</summary>
    NotSolvable,
    /// <summary>The solver ran out of its time or state budget before deciding.</summary>
    TooHard,
}

/// <summary>A fault with a sentence for the player or the log.</summary>
public sealed record CodeProblem(CodeFault Fault, string Message)
{
    /// <summary>A short, stable name of the fault for logs and web answers ("checksum", "not_solvable"...).</summary>
    public string Reason => Fault switch
    {
        CodeFault.NotSolvable => "not_solvable",
        CodeFault.TooHard => "too_hard",
        _ => Fault.ToString().ToLowerInvariant(),
    };

    /// <inheritdoc />
    public override string ToString() => $"{Reason}: {Message}";
}
