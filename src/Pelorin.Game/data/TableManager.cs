namespace Pelorin;

/// <summary>
/// A lazily loaded table with an index by row key. A failed load is tried again on the next request; a
/// manager that is not <see cref="Open"/> answers nothing and never loads.
/// </summary>
public abstract class TableManager
{
    TableRow[]? _rows;
    Dictionary<int, int>? _index;
    bool _failureLogged;

    public virtual bool Open => false;

    /// <summary>The table name after "cfg/".</summary>
    public abstract string GetTableName();

    /// <summary>The row-array type and the row class.</summary>
    public abstract (Type ArrayType, Type RowType) GetTableType();

    public TableRow[]? GetAll()
    {
        if (!Open) return null;
        if (_rows != null) return _rows;
        _rows = TableLoader.Load(GetTableType().RowType, GetTableName()) as TableRow[];
        if (_rows == null && !_failureLogged)
        {
            // Once, though every later request tries again: the game goes on without what the table drives.
            _failureLogged = true;
            Pelorin.Engine.Core.Log.Warning($"table cfg/{GetTableName()} could not be loaded; what it drives is left out");
        }
        BuildIndex();
        return _rows;
    }

    /// <summary>Maps each row's key to its position; a later row with the same key wins.</summary>
    public void BuildIndex()
    {
        if (_rows == null) return;
        var index = new Dictionary<int, int>(_rows.Length);
        for (int i = 0; i < _rows.Length; i++) index[_rows[i].Key()] = i;
        _index = index;
    }

    public TableRow? GetRow(int key)
    {
        if (!Open) return null;
        if (_rows == null) GetAll();
        if (_rows == null || _index == null) return null;
        return _index.TryGetValue(key, out var i) ? _rows[i] : null;
    }
}

/// <summary>A table manager with typed rows.</summary>
public abstract class TableManager<TRow> : TableManager where TRow : TableRow
{
    public override bool Open => true;

    public override (Type ArrayType, Type RowType) GetTableType() => (typeof(TRow[]), typeof(TRow));

    /// <summary>The rows in table order, or null when the table could not be loaded.</summary>
    public TRow[]? Rows => GetAll() as TRow[];

    public TRow? Get(int key) => GetRow(key) as TRow;
}
