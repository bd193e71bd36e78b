using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pelorin.Solver;

/// <summary>
/// A pit packed into 16 bits: slot i (0 = bottom) in bits 4i..4i+3, 0 an empty place, 1..15 a colour.
/// People fill the slots from the bottom, so the people count is the number of non-zero nibbles from slot 0.
/// </summary>
public static class PitCode
{
    /// <summary>Places in every pit.</summary>
    public const int Capacity = 4;

    /// <summary>Largest colour id a pit code can hold (colours are remapped densely before solving).</summary>
    public const int MaxColour = 15;

    // Per-code facts in one ushort: bits 0-2 count, 3-6 top colour, 7-9 top run, 10 done, 11 single colour.
    private static readonly ushort[] Info = BuildInfo();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Facts(ushort code) => Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Info), code);

    /// <summary>Number of people in the pit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Count(ushort code) => Facts(code) & 7;

    /// <summary>Colour of the top person, 0 for an empty pit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int TopColour(ushort code) => (Facts(code) >> 3) & 15;

    /// <summary>Length of the run of top-coloured people, 0 for an empty pit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int TopRun(ushort code) => (Facts(code) >> 7) & 7;

    /// <summary>True when the pit is empty or holds four people of one colour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsDone(ushort code) => (Facts(code) & (1 << 10)) != 0;

    /// <summary>True when the pit is complete: four people of one colour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsComplete(ushort code) => (code & 0xF000) != 0 && IsDone(code);

    /// <summary>True when the pit holds people of one colour only (an empty pit is not).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsSingleColour(ushort code) => (Facts(code) & (1 << 11)) != 0;

    /// <summary>Colour in one slot.</summary>
    public static int Slot(ushort code, int slot) => (code >> (4 * slot)) & 15;

    /// <summary>
    /// How many people the move rule carries from <paramref name="source"/> onto <paramref name="target"/>:
    /// the whole top run onto an empty pit, else as many of the run as fit on a pit with the same top colour.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int MovableCount(ushort source, ushort target)
    {
        int s = Facts(source);
        int run = (s >> 7) & 7;
        if (run == 0)
            return 0;
        if (target == 0)
            return run;
        int t = Facts(target);
        int free = Capacity - (t & 7);
        if (free == 0 || ((t >> 3) & 15) != ((s >> 3) & 15))
            return 0;
        return run < free ? run : free;
    }

    /// <summary>Applies a move of <paramref name="moved"/> people (from <see cref="MovableCount"/>) to both codes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Apply(ref ushort source, ref ushort target, int moved)
    {
        int s = Facts(source);
        int colour = (s >> 3) & 15;
        int left = (s & 7) - moved;
        source = (ushort)(source & ((1 << (4 * left)) - 1));
        int at = Count(target);
        int block = colour * 0x1111 & ((1 << (4 * moved)) - 1);
        target = (ushort)(target | (block << (4 * at)));
    }

    /// <summary>Packs up to four slot values (bottom first); empty places below people are closed up.</summary>
    public static ushort Pack(ReadOnlySpan<int> slots)
    {
        int code = 0, at = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            int c = slots[i];
            if (c == 0)
                continue;
            if ((uint)c > MaxColour || at == Capacity)
                throw new ArgumentOutOfRangeException(nameof(slots), "pit holds an invalid colour or too many people");
            code |= c << (4 * at++);
        }
        return (ushort)code;
    }

    private static ushort[] BuildInfo()
    {
        var info = new ushort[65536];
        for (int code = 0; code < info.Length; code++)
        {
            int count = 0;
            while (count < Capacity && ((code >> (4 * count)) & 15) != 0)
                count++;
            if ((code >> (4 * count)) != 0)
                continue; // not packed: never produced
            int top = count == 0 ? 0 : (code >> (4 * (count - 1))) & 15;
            int run = 0;
            while (run < count && ((code >> (4 * (count - 1 - run))) & 15) == top)
                run++;
            bool single = count > 0 && run == count;
            bool done = count == 0 || (count == Capacity && single);
            info[code] = (ushort)(count | top << 3 | run << 7 | (done ? 1 << 10 : 0) | (single ? 1 << 11 : 0));
        }
        return info;
    }
}
