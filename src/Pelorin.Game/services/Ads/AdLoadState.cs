namespace Pelorin;

/// <summary>Where an ad unit stands; the hub reads it once per frame.</summary>
public enum AdLoadState
{
    /// <summary>Idle: nothing loaded, nothing loading.</summary>
    NONE = 0,

    /// <summary>A load is running.</summary>
    LOAD = 1,

    /// <summary>An ad is loaded and can be shown.</summary>
    DONE = 2,

    /// <summary>Shown and completed: reward earned or interstitial finished.</summary>
    SHOW = 3,

    /// <summary>Closed without reward.</summary>
    CLOSE = 4,
}
