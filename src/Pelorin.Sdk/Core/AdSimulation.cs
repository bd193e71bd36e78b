using Pelorin.Engine;

namespace Pelorin.Sdk.Core;

/// <summary>
/// How the desktop ad stand-ins behave, read from the product settings (keys under "ads."): the share of loads
/// that fill, the load time range, the share of shows that fail, and how long each card runs. Draws come from
/// a generator of its own, seeded from the run's seed, so ads never shift the game's random sequence.
/// </summary>
public sealed class AdSimulation
{
    readonly Random _random;

    public AdSimulation(ProductSettings settings, int? seed)
    {
        FillRate = Math.Clamp(settings.GetDouble("ads.fillRate", 1.0), 0, 1);
        LoadDelayMin = Math.Max(0, settings.GetDouble("ads.loadDelayMin", 0.5));
        LoadDelayMax = Math.Max(LoadDelayMin, settings.GetDouble("ads.loadDelayMax", 1.5));
        ShowFailureRate = Math.Clamp(settings.GetDouble("ads.showFailureRate", 0), 0, 1);
        InterstitialCloseDelay = Math.Max(0, settings.GetDouble("ads.interstitialCloseDelay", 3));
        RewardedDuration = Math.Max(0, settings.GetDouble("ads.rewardedDuration", 5));
        RewardedInterstitialDuration = Math.Max(0, settings.GetDouble("ads.rewardedInterstitialDuration", 5));
        AppOpenCloseDelay = Math.Max(0, settings.GetDouble("ads.appOpenCloseDelay", 1));
        SilentShowRate = Math.Clamp(settings.GetDouble("ads.silentShowRate", 0), 0, 1);
        ConsentAnswer = settings.GetString("ads.consentAnswer", "NON_PERSONALIZED");
        _random = seed is int s ? new Random(unchecked(s * 31 + 0x5eed)) : new Random();
    }

    public double FillRate { get; }
    public double LoadDelayMin { get; }
    public double LoadDelayMax { get; }
    public double ShowFailureRate { get; }
    public double InterstitialCloseDelay { get; }
    public double RewardedDuration { get; }
    public double RewardedInterstitialDuration { get; }
    public double AppOpenCloseDelay { get; }

    /// <summary>Share of primary full-screen shows whose card raises no event at all, as a misbehaving network's might.</summary>
    public double SilentShowRate { get; }

    /// <summary>What the consent request answers; empty leaves it unanswered (a consent form never filled in).</summary>
    public string ConsentAnswer { get; }

    /// <summary>Seconds of real time the next load takes.</summary>
    public double NextLoadDelay() => LoadDelayMin + _random.NextDouble() * (LoadDelayMax - LoadDelayMin);

    /// <summary>Whether the next load gets an ad.</summary>
    public bool NextLoadFills() => FillRate >= 1 || _random.NextDouble() < FillRate;

    /// <summary>Whether the next show fails.</summary>
    public bool NextShowFails() => ShowFailureRate > 0 && _random.NextDouble() < ShowFailureRate;

    /// <summary>Whether the next primary full-screen show stays silent.</summary>
    public bool NextShowSilent() => SilentShowRate > 0 && _random.NextDouble() < SilentShowRate;

    /// <summary>Which house advertisement the next card shows.</summary>
    public HouseAd NextHouseAd() => (HouseAd)_random.Next(3);
}
