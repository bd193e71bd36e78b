namespace Pelorin.Sdk.Core;

/// <summary>The state of one SDK stand-in, owned by the <see cref="SdkRuntime"/> that made it.</summary>
internal abstract class SdkPart
{
    /// <summary>The runtime that owns this part (set when it makes the part).</summary>
    public SdkRuntime Owner { get; internal set; } = null!;

    /// <summary>The owner's services, or null (and an error logged) when the SDK is not installed.</summary>
    protected SdkServices? ServicesFor(string caller) => Owner.ServicesFor(caller);

    /// <summary>The owner's services, or null when the SDK is not installed.</summary>
    protected SdkServices? Services => Owner.Services;

    /// <summary>The runtime ends: stop whatever runs in the background (the default has nothing).</summary>
    internal virtual void End() { }
}
