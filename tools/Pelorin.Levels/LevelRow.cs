namespace Pelorin.Levels;

/// <summary>One row of the level table as text: level number, pit count, contents and pits per row.</summary>
public sealed record LevelRow(int Id, int Count, string Desc, int Column)
{
    /// <summary>The tab-separated line of this row.</summary>
    public string ToLine() => $"{Id}\t{Count}\t{Desc}\t{Column}";
}
