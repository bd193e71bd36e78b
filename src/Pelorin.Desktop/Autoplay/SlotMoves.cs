using RZCommon;

namespace Pelorin.Desktop.Autoplay;

/// <summary>The game's move rule on a flat slot array (four a pit, bottom first), for the autoplay's own planning.</summary>
static class SlotMoves
{
    /// <summary>The source's top people go over one by one while the target takes them.</summary>
    public static void Apply(Span<int> state, int from, int to)
    {
        const int cap = Bottle.Capacity;
        while (true)
        {
            int s = Height(state, from), t = Height(state, to);
            if (s == 0 || t == cap) return;
            int colour = state[from * cap + s - 1];
            if (t > 0 && state[to * cap + t - 1] != colour) return;
            state[to * cap + t] = colour;
            state[from * cap + s - 1] = 0;
        }
    }

    static int Height(Span<int> state, int pit)
    {
        int n = 0;
        while (n < Bottle.Capacity && state[pit * Bottle.Capacity + n] != 0) n++;
        return n;
    }
}
