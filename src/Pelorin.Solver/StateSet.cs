using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pelorin.Solver;

/// <summary>
/// Open-addressing set of puzzle states, each kept as its pit codes in one flat array. Two states are equal
/// when they hold the same pits in any order; the order-free hash (<see cref="PitHash"/>) is compared first and
/// the pits only on a hash match. A state's index is its insertion order, so a breadth-first search can use
/// the store as its queue. No allocation per state.
/// </summary>
internal sealed class StateSet
{
    private ushort[] _store = new ushort[4096];
    private ulong[] _hashes = new ulong[1024];
    // Per slot: high half of the state's hash << 32 | state index + 1; 0 = free. The tag spares a trip
    // to the hash and pit arrays for states that only share a slot.
    private ulong[] _slots = new ulong[2048];
    private int _width;
    private int _mask;

    public int Count { get; private set; }

    public void Reset(int width)
    {
        // Clearing only the used slots keeps many small solves after a large one cheap.
        if (Count * 8 < _slots.Length)
        {
            for (int i = 0; i < Count; i++)
            {
                int slot = (int)_hashes[i] & _mask;
                while ((uint)_slots[slot] != i + 1)
                    slot = (slot + 1) & _mask;
                _slots[slot] = 0;
            }
        }
        else
        {
            Array.Clear(_slots);
        }
        _width = width;
        Count = 0;
        _mask = _slots.Length - 1;
    }

    public ReadOnlySpan<ushort> Get(int index) => new(_store, index * _width, _width);

    /// <summary>Adds the state with its <see cref="PitHash"/>; returns its index, or -1 when it was already present.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Add(ReadOnlySpan<ushort> pits, ulong hash)
    {
        int index = AddOrFind(pits, hash, out bool added);
        return added ? index : -1;
    }

    /// <summary>Adds the state unless present; returns its index either way, <paramref name="added"/> telling which.</summary>
    public int AddOrFind(ReadOnlySpan<ushort> pits, ulong hash, out bool added)
    {
        added = false;
        int slot = (int)hash & _mask;
        ulong tag = hash & 0xFFFF_FFFF_0000_0000UL;
        while (true)
        {
            ulong entry = _slots[slot];
            if (entry == 0)
                break;
            if ((entry & 0xFFFF_FFFF_0000_0000UL) == tag)
            {
                int index = (int)(uint)entry - 1;
                if (_hashes[index] == hash && SamePits(pits, new ReadOnlySpan<ushort>(_store, index * _width, _width)))
                    return index;
            }
            slot = (slot + 1) & _mask;
        }
        int at = Count;
        if ((at + 1) * _width > _store.Length)
            Array.Resize(ref _store, _store.Length * 2);
        if (at == _hashes.Length)
            Array.Resize(ref _hashes, _hashes.Length * 2);
        pits.CopyTo(new Span<ushort>(_store, at * _width, _width));
        _hashes[at] = hash;
        _slots[slot] = tag | (uint)(at + 1);
        Count = at + 1;
        if (Count * 2 > _slots.Length)
            Grow();
        added = true;
        return Count - 1;
    }

    private void Grow()
    {
        _slots = new ulong[_slots.Length * 2];
        _mask = _slots.Length - 1;
        for (int i = 0; i < Count; i++)
        {
            ulong hash = _hashes[i];
            int slot = (int)hash & _mask;
            while (_slots[slot] != 0)
                slot = (slot + 1) & _mask;
            _slots[slot] = (hash & 0xFFFF_FFFF_0000_0000UL) | (uint)(i + 1);
        }
    }

    /// <summary>True when both hold the same pit codes in some order.</summary>
    private static bool SamePits(ReadOnlySpan<ushort> a, ReadOnlySpan<ushort> b)
    {
        if (a.SequenceEqual(b))
            return true;
        if (a.Length > PitSolver.MaxPits)
            return false;
        Span<ushort> x = stackalloc ushort[PitSolver.MaxPits];
        Span<ushort> y = stackalloc ushort[PitSolver.MaxPits];
        x = x[..a.Length];
        y = y[..b.Length];
        SortInto(a, x);
        SortInto(b, y);
        return x.SequenceEqual(y);
    }

    /// <summary>Insertion sort: a state has at most twenty pits, mostly in order already.</summary>
    private static void SortInto(ReadOnlySpan<ushort> from, Span<ushort> to)
    {
        for (int i = 0; i < from.Length; i++)
        {
            ushort v = from[i];
            int j = i - 1;
            while (j >= 0 && to[j] > v)
            {
                to[j + 1] = to[j];
                j--;
            }
            to[j + 1] = v;
        }
    }
}

/// <summary>Order-free state hash: the sum of a mixed value per pit, updated in O(1) when two pits change.</summary>
internal static class PitHash
{
    // One mixed value per pit code; a solve touches few codes, so the lines it uses stay in cache.
    private static readonly ulong[] Mixed = BuildMixed();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Of(ushort code) => Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Mixed), code);

    private static ulong[] BuildMixed()
    {
        var mixed = new ulong[65536];
        for (int code = 0; code < mixed.Length; code++)
        {
            ulong z = (ulong)code * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            mixed[code] = z ^ (z >> 31);
        }
        return mixed;
    }

    public static ulong Of(ReadOnlySpan<ushort> pits)
    {
        ulong h = 0;
        for (int i = 0; i < pits.Length; i++)
            h += Of(pits[i]);
        return h;
    }

    /// <summary>The hash after pits holding <paramref name="a"/> and <paramref name="b"/> now hold the new codes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Replace(ulong hash, ushort a, ushort b, ushort newA, ushort newB) =>
        hash - Of(a) - Of(b) + Of(newA) + Of(newB);
}
