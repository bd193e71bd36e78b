using Pelorin.Engine;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Sound;

/// <summary>The game booted headless up to its game modules, with the sound and vibration controllers at hand.</summary>
sealed class SoundSession : IDisposable
{
    public SoundSession(Action<KeyValueStore>? stored = null)
    {
        H = new GameHarness(boot: false);
        stored?.Invoke(H.Host.Preferences);
        GameBoot.Install(H.Host);
        Assert.True(H.AdvanceToGame());
        var modules = GameSession.Current.Registry!.GameModules!;
        Sound = (SoundController)modules[7]!;
        Vibration = (VibrationController)modules[8]!;
    }

    public GameHarness H { get; }
    public SoundController Sound { get; }
    public VibrationController Vibration { get; }

    /// <summary>One-shot and source voices now sounding with the clip file <paramref name="clipName"/>.</summary>
    public List<AudioVoice> Voices(string clipName) =>
        H.Host.Audio.Voices.Where(v => v.IsPlaying && v.Clip?.Name == clipName).ToList();

    public void Dispose() => H.Dispose();
}
