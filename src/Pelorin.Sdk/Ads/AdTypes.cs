namespace Pelorin.Sdk.Ads;

/// <summary>An ad request; extras are key-value pairs the ad network reads (for example "npa" = "1").</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);

    public AdRequest AddExtra(string key, string value)
    {
        Extras[key] = value;
        return this;
    }
}

/// <summary>Why a load or a show failed.</summary>
public sealed class AdError(int code, string message)
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NoFill = 3;
    public const int AlreadyShown = 10;
    public const int AnotherAdShowing = 11;
    public const int NotReady = 12;

    public int Code { get; } = code;
    public string Message { get; } = message;

    public override string ToString() => $"AdError {Code}: {Message}";
}

/// <summary>What a rewarded format pays once the video was watched.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>State of the adapters after the SDK's initialisation.</summary>
public sealed class InitializationStatus(bool ready)
{
    public bool Ready { get; } = ready;
}
