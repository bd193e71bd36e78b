namespace Pelorin.Engine.Scene;

/// <summary>
/// Plays audio clips from a scene object: one clip at a time with volume, pitch, loop and mute, plus
/// fire-and-forget one-shots that overlap. Play state and time come from the host's audio device.
/// </summary>
public sealed class AudioSource : Component
{
    AudioVoice? _voice;
    float _volume = 1f;
    float _pitch = 1f;
    bool _loop;
    bool _mute;

    /// <summary>The clip <see cref="Play"/> starts; changing it takes effect at the next play.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); _voice?.SetVolume(EffectiveVolume); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(value, 0.05f, 4f); _voice?.SetPitch(_pitch); }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; _voice?.SetLoop(value); }
    }

    /// <summary>Silences the source without stopping it (time goes on).</summary>
    public bool Mute
    {
        get => _mute;
        set { _mute = value; _voice?.SetVolume(EffectiveVolume); }
    }

    float EffectiveVolume => _mute ? 0f : _volume;

    public bool IsPlaying => _voice is { State: VoiceState.Playing };
    public bool IsPaused => _voice is { State: VoiceState.Paused };

    /// <summary>Seconds into the current clip; setting it seeks.</summary>
    public float Time
    {
        get => _voice?.Time ?? 0f;
        set => _voice?.Seek(value);
    }

    AudioVoice Voice()
    {
        if (_voice != null) return _voice;
        _voice = Host.Audio.CreateVoice();
        return _voice;
    }

    /// <summary>Starts <see cref="Clip"/> from the beginning (restarting it when already playing).</summary>
    public void Play()
    {
        var clip = Clip;
        if (clip == null) return;
        var voice = Voice();
        voice.SetVolume(EffectiveVolume);
        voice.SetPitch(_pitch);
        voice.SetLoop(_loop);
        voice.Play(clip);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, at volume × scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || _mute) return;
        Host.Audio.PlayOneShot(clip, _volume * volumeScale, _pitch);
    }

    public void Stop() => _voice?.Stop();
    public void Pause() => _voice?.Pause();
    public void UnPause() => _voice?.Resume();

    protected internal override void OnDestroy()
    {
        _voice?.Release();
        _voice = null;
    }
}
