namespace Pelorin.Engine.Audio;

/// <summary>Whether a voice is sounding.</summary>
public enum VoiceState { Stopped, Playing, Paused }

/// <summary>
/// One playing sound on an <see cref="AudioDevice"/>: an audio source's channel, or a pooled one-shot. The
/// device keeps its play state and position on the host's clock, so a silent device reports the same states
/// a sound card would.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioDevice device, bool oneShot)
    {
        Device = device;
        IsOneShot = oneShot;
    }

    public AudioDevice Device { get; }
    internal bool IsOneShot { get; }
    internal int ListIndex = -1;

    /// <summary>Native state a real device keeps with the voice (its stream or sound alias).</summary>
    internal object? NativeState;

    public AudioClip? Clip { get; internal set; }
    public VoiceState State { get; internal set; }
    public float Volume { get; internal set; } = 1f;
    public float Pitch { get; internal set; } = 1f;
    public bool Loop { get; internal set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }

    public bool IsPlaying => State == VoiceState.Playing;

    /// <summary>Starts <paramref name="clip"/> from the beginning.</summary>
    public void Play(AudioClip clip) => Device.StartVoice(this, clip);

    public void Stop() => Device.StopVoice(this);
    public void Pause() => Device.PauseVoice(this, true);
    public void Resume() => Device.PauseVoice(this, false);

    public void SetVolume(float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (volume == Volume) return;
        Volume = volume;
        if (State != VoiceState.Stopped) Device.VoiceChanged(this);
    }

    public void SetPitch(float pitch)
    {
        pitch = Math.Clamp(pitch, 0.05f, 4f);
        if (pitch == Pitch) return;
        Pitch = pitch;
        if (State != VoiceState.Stopped) Device.VoiceChanged(this);
    }

    public void SetLoop(bool loop)
    {
        if (loop == Loop) return;
        Loop = loop;
        if (State != VoiceState.Stopped) Device.VoiceChanged(this);
    }

    /// <summary>Stops the voice and frees what the device keeps for it; the voice is not used again.</summary>
    public void Release() => Device.ReleaseVoice(this);

    /// <summary>Moves the position (wrapped into the clip when looping, else clamped).</summary>
    public void Seek(float seconds) => Device.SeekVoice(this, seconds);
}
