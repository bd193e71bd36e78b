using Pelorin.Engine;

namespace Pelorin;

/// <summary>Where the bridge sends vibrations; the desktop has no motor, so a stand-in takes them.</summary>
public interface IVibrator
{
    void Vibrate(long milliseconds, int amplitude);
}

/// <summary>The default stand-in: notes each vibration at debug level.</summary>
public sealed class LogVibrator : IVibrator
{
    public void Vibrate(long milliseconds, int amplitude)
    {
        // Every coin landing vibrates: build the line only when debug lines are kept.
        if (Log.MinimumLevel <= LogLevel.Debug) Log.Debug($"vibrate {milliseconds} ms, amplitude {amplitude}");
    }
}
