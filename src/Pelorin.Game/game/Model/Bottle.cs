using System.Text;
using Pelorin;

namespace RZCommon;

/// <summary>
/// One pit's contents: four slots of colour ids, slot 0 at the bottom, 0 for an empty place.
/// Pooled; the slots are overwritten whenever a bottle is taken, so releasing it clears nothing.
/// </summary>
public sealed class Bottle : IPoolable
{
    /// <summary>Places on every pit; the game never uses another capacity.</summary>
    public const int Capacity = 4;

    /// <summary>Highest colour id; description values above it wrap round to 1.</summary>
    public const int ColorCount = 17;

    public readonly int[] _Waters = new int[Capacity];

    public Type _PoolType => typeof(Bottle);
    public bool _Reseted { get; set; }

    public int SlotCount => _Waters.Length;

    public int this[int slot] => _Waters[slot];

    /// <summary>A bottle from the pool, filled from a pit description or, without one, empty.</summary>
    public static Bottle Create(WaterData? description = null) =>
        ((Bottle)PoolManager.Get(typeof(Bottle))).Init(description);

    public Bottle Init(WaterData? description)
    {
        if (description != null)
            Fill(description, -1);
        else
            Array.Clear(_Waters);
        return this;
    }

    /// <summary>
    /// Writes the description's values from slot 0 up: 0 stays empty, any other value v becomes
    /// ((v + shift) mod 17) + 1, so with shift −1 colours 1–17 keep their id and 18 wraps to 1.
    /// Slots beyond the description are left as they are.
    /// </summary>
    public void Fill(WaterData description, int shift)
    {
        var data = description._Data;
        int n = Math.Min(data.Length, Capacity);
        for (int i = 0; i < n; i++)
        {
            int v = data[i];
            // A true modulo, so even a negative value lands on a real colour instead of a negative id.
            _Waters[i] = v == 0 ? 0 : ((v + shift) % ColorCount + ColorCount) % ColorCount + 1;
        }
    }

    /// <summary>Copies the colours of a scene pit's people, bottom first; missing people read as 0.</summary>
    public void CopyFrom(IPitPeople pit)
    {
        for (int i = 0; i < Capacity; i++)
            _Waters[i] = pit[i];
    }

    /// <summary>Copies another bottle's four slots.</summary>
    public void CopyFrom(Bottle other) => Array.Copy(other._Waters, _Waters, Capacity);

    public Bottle Clone()
    {
        var copy = (Bottle)PoolManager.Get(typeof(Bottle));
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>
    /// The run of one colour on top: its colour, the slot of the topmost person and how many people of that
    /// colour lie together from there downwards. An empty bottle gives colour 0, index 0, length 0.
    /// </summary>
    public int TopRun(out int topIndex, out int runLength)
    {
        for (int i = Capacity - 1; i >= 0; i--)
        {
            int c = _Waters[i];
            if (c == 0) continue;
            topIndex = i;
            runLength = 1;
            for (int j = i - 1; j >= 0 && _Waters[j] == c; j--)
                runLength++;
            return c;
        }
        topIndex = 0;
        runLength = 0;
        return 0;
    }

    /// <summary>Number of people (non-empty slots).</summary>
    public int PeopleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Capacity; i++)
                if (_Waters[i] != 0) n++;
            return n;
        }
    }

    /// <summary>True when all four slots hold the same value: empty, or four people of one colour.</summary>
    public bool IsUniform()
    {
        int c = _Waters[0];
        for (int i = 1; i < Capacity; i++)
            if (_Waters[i] != c) return false;
        return true;
    }

    /// <summary>Moves people down over empty places so the slots are packed from the bottom again.</summary>
    internal void Pack()
    {
        int w = 0;
        for (int r = 0; r < Capacity; r++)
        {
            int c = _Waters[r];
            if (c == 0) continue;
            _Waters[w++] = c;
        }
        for (; w < Capacity; w++)
            _Waters[w] = 0;
    }

    internal void Set(int slot, int colour) => _Waters[slot] = colour;

    public void Reset() { }

    public void Dispose() { }

    public override string ToString()
    {
        var sb = new StringBuilder(16);
        AppendTo(sb);
        return sb.ToString();
    }

    internal void AppendTo(StringBuilder sb)
    {
        for (int i = 0; i < Capacity; i++)
            sb.Append(_Waters[i]).Append('|');
    }
}
