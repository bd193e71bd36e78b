using Pelorin.Engine;

namespace Pelorin.Sdk.Core;

/// <summary>
/// The one object behind every SDK stand-in: the state of each SDK (its <see cref="SdkPart"/>, made on first use)
/// and, once installed on a host, the host-bound <see cref="SdkServices"/>. The vendor-shaped statics
/// (<c>MediationAds</c>, <c>PrimaryAds</c>, <c>OpenAdBridge</c>, <c>AnalyticsSdk</c>, <c>GamesPlatform</c>) only
/// forward to the part of the running object, so shutting the SDK down is replacing this object: nothing is reset
/// field by field. A part set before the install (an event handler, a switch) is kept by it.
/// </summary>
internal sealed class SdkRuntime : IDisposable
{
    /// <summary>The running SDK; a fresh, uninstalled one after every shutdown.</summary>
    internal static SdkRuntime Current { get; private set; } = new();

    // Five SDKs at most: a look-up by class over a short array is cheaper than a dictionary.
    SdkPart[] _parts = [];

    /// <summary>The host-bound services, or null before the install.</summary>
    public SdkServices? Services { get; private set; }

    /// <summary>The part of class <typeparamref name="T"/>, made on first use.</summary>
    public T Part<T>() where T : SdkPart, new()
    {
        var parts = _parts;
        for (int i = 0; i < parts.Length; i++)
            if (parts[i] is T part) return part;
        return AddPart<T>();
    }

    T AddPart<T>() where T : SdkPart, new()
    {
        var part = new T();
        part.Owner = this;
        Array.Resize(ref _parts, _parts.Length + 1);
        _parts[^1] = part;
        return part;
    }

    /// <summary>Binds this runtime to the services of a host (once).</summary>
    public void Install(SdkServices services)
    {
        if (Services != null) throw new InvalidOperationException("the SDK runtime is installed already");
        Services = services;
    }

    /// <summary>
    /// The services for <paramref name="caller"/>, or null with an error in the log when the SDK is not installed
    /// (a call that needs the host does nothing then, as on a device without the SDK).
    /// </summary>
    public SdkServices? ServicesFor(string caller)
    {
        var services = Services;
        if (services == null) Log.Error(caller + ": the desktop SDK is not installed");
        return services;
    }

    /// <summary>Ends the running SDK: its parts and services stop, and a fresh runtime takes its place.</summary>
    internal static void Replace()
    {
        var ending = Current;
        Current = new SdkRuntime();
        ending.Dispose();
    }

    public void Dispose()
    {
        foreach (var part in _parts) part.End();
        Services?.Dispose();
    }
}
