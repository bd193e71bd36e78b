namespace Pelorin.Solver.Generation;

/// <summary>
/// One row of the level table as text: level number, pit count, contents, pits per row, and the fewest moves that
/// win it without the extra pit (<see cref="Par"/>, 0 while not computed).
/// </summary>
public sealed record LevelRow(int Id, int Count, string Desc, int Column, int Par = 0)
{
    /// <summary>The tab-separated line of this row; the par cell only when the table carries the column.</summary>
    public string ToLine(bool withPar = false) => withPar ? $"{Id}\t{Count}\t{Desc}\t{Column}\t{Par}" : $"{Id}\t{Count}\t{Desc}\t{Column}";
}
