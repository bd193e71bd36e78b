using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The product settings of the solver's help in play (content/settings.json, section "help"): each feature can be
/// switched off, the hint price and the free hints per level, and the caps of the background solves.
/// </summary>
public sealed record HelpSettings(bool Hints, bool DeadEnd, bool Stars, bool Daily, int FreeHints, int HintCoins,
    SolveCaps HintCaps, SolveCaps DeadEndCaps, int DailySeed)
{
    /// <summary>The shipped values, also used when a key is missing.</summary>
    public static HelpSettings Default { get; } = new(true, true, true, true, 3, 60,
        new SolveCaps(400_000, 400), new SolveCaps(200_000, 300), 7_301_906);

    /// <summary>Reads the "help" keys, each falling back to <see cref="Default"/>.</summary>
    public static HelpSettings From(ProductSettings settings)
    {
        var d = Default;
        return new HelpSettings(
            settings.GetBool("help.hints", d.Hints),
            settings.GetBool("help.deadEnd", d.DeadEnd),
            settings.GetBool("help.stars", d.Stars),
            settings.GetBool("help.daily", d.Daily),
            Math.Max(0, settings.GetInt("help.freeHintsPerLevel", d.FreeHints)),
            Math.Max(1, settings.GetInt("help.hintCoins", d.HintCoins)),
            new SolveCaps(Math.Max(1, settings.GetInt("help.hintMaxStates", d.HintCaps.MaxStates)),
                Math.Max(1, settings.GetInt("help.hintMaxMilliseconds", d.HintCaps.MaxMilliseconds))),
            new SolveCaps(Math.Max(1, settings.GetInt("help.deadEndMaxStates", d.DeadEndCaps.MaxStates)),
                Math.Max(1, settings.GetInt("help.deadEndMaxMilliseconds", d.DeadEndCaps.MaxMilliseconds))),
            settings.GetInt("help.dailySeed", d.DailySeed));
    }
}
