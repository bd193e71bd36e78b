namespace Pelorin;

/// <summary>A row of a content table, keyed by an integer.</summary>
public abstract class TableRow
{
    public abstract int Key();
}
