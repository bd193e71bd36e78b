using System.Runtime.CompilerServices;

namespace Pelorin.Solver;

/// <summary>
/// Open-addressing set of fixed-width states (W ulongs each) kept in one flat array; a state's index is its
/// insertion order, so a breadth-first search can use the store as its queue. No allocation per state.
/// </summary>
internal sealed class StateSet
{
    private ulong[] _store = new ulong[1024];
    private int[] _slots = new int[2048]; // state index + 1, 0 = free
    private uint[] _hashes = new uint[1024];
    private int _width;
    private int _mask;

    public int Count { get; private set; }

    public int Width => _width;

    public void Reset(int width)
    {
        _width = width;
        Count = 0;
        Array.Clear(_slots);
        _mask = _slots.Length - 1;
    }

    public ReadOnlySpan<ulong> Get(int index) => new(_store, index * _width, _width);

    /// <summary>Adds the state; returns its index, or -1 when it was already present.</summary>
    public int Add(ReadOnlySpan<ulong> state)
    {
        uint hash = Hash(state);
        int slot = (int)hash & _mask;
        while (true)
        {
            int entry = _slots[slot];
            if (entry == 0)
                break;
            int index = entry - 1;
            if (_hashes[index] == hash && state.SequenceEqual(new ReadOnlySpan<ulong>(_store, index * _width, _width)))
                return -1;
            slot = (slot + 1) & _mask;
        }
        int added = Count;
        if ((added + 1) * _width > _store.Length)
        {
            Array.Resize(ref _store, _store.Length * 2);
            Array.Resize(ref _hashes, _hashes.Length * 2);
        }
        state.CopyTo(new Span<ulong>(_store, added * _width, _width));
        _hashes[added] = hash;
        _slots[slot] = added + 1;
        Count = added + 1;
        if (Count * 2 > _slots.Length)
            Grow();
        return added;
    }

    private void Grow()
    {
        _slots = new int[_slots.Length * 2];
        _mask = _slots.Length - 1;
        for (int i = 0; i < Count; i++)
        {
            int slot = (int)_hashes[i] & _mask;
            while (_slots[slot] != 0)
                slot = (slot + 1) & _mask;
            _slots[slot] = i + 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Hash(ReadOnlySpan<ulong> state)
    {
        ulong h = 0x9E3779B97F4A7C15UL;
        for (int i = 0; i < state.Length; i++)
        {
            h ^= state[i];
            h *= 0xBF58476D1CE4E5B9UL;
            h ^= h >> 31;
        }
        return (uint)(h ^ (h >> 32));
    }
}
