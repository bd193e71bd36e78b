namespace Pelorin.Engine.Audio;

/// <summary>
/// Where sound goes: the sound card through raylib, or nowhere (headless, or when no card opens). The base
/// class keeps every voice's state and position; a real device mirrors those changes to the native side
/// through the hooks. Main thread only; <see cref="Update"/> runs once per frame and allocates nothing.
/// </summary>
public abstract class AudioDevice : IDisposable
{
    /// <summary>One-shot voices kept for reuse; more overlap only while this many are sounding.</summary>
    public const int MaxOneShots = 16;

    readonly List<AudioVoice> _active = new();
    readonly Stack<AudioVoice> _freeOneShots = new();
    int _oneShotsInUse;
    bool _disposed;

    /// <summary>True when nothing is heard (headless, or no sound card).</summary>
    public abstract bool IsSilent { get; }

    /// <summary>Voices playing or paused, one-shots included.</summary>
    public int ActiveVoices => _active.Count;

    /// <summary>The voice list (tests read it; callers must not change it).</summary>
    public IReadOnlyList<AudioVoice> Voices => _active;

    /// <summary>A voice for one audio source, reused across its plays.</summary>
    public AudioVoice CreateVoice() => new(this, oneShot: false);

    /// <summary>Picks the device for a backend: silent when headless or when no sound card opens.</summary>
    public static AudioDevice ForBackend(IPlatformBackend backend)
    {
        if (backend is RaylibBackend)
        {
            var real = RaylibAudioDevice.TryOpen();
            if (real != null) return real;
            Log.Info("no audio device could be opened; sound is off for this run");
        }
        return new SilentAudioDevice();
    }

    /// <summary>Plays a clip once without an owner; it may overlap other plays of the same clip.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        if (_disposed || clip.Samples == 0) return;
        if (_oneShotsInUse >= MaxOneShots) return; // a burst beyond this is inaudible anyway
        var voice = _freeOneShots.Count > 0 ? _freeOneShots.Pop() : new AudioVoice(this, oneShot: true);
        _oneShotsInUse++;
        voice.Volume = Math.Clamp(volume, 0f, 1f);
        voice.Pitch = Math.Clamp(pitch, 0.05f, 4f);
        voice.Loop = false;
        StartVoice(voice, clip);
    }

    internal void StartVoice(AudioVoice voice, AudioClip clip)
    {
        if (_disposed) return;
        if (voice.State != VoiceState.Stopped) OnStop(voice);
        voice.Clip = clip;
        voice.Time = 0;
        voice.State = VoiceState.Playing;
        if (voice.ListIndex < 0) { voice.ListIndex = _active.Count; _active.Add(voice); }
        try { OnStart(voice); }
        catch (Exception ex) { Log.Exception("starting sound " + clip.Name, ex); }
    }

    internal void StopVoice(AudioVoice voice)
    {
        if (voice.State == VoiceState.Stopped) return;
        try { OnStop(voice); }
        catch (Exception ex) { Log.Exception("stopping sound", ex); }
        Retire(voice);
    }

    internal void ReleaseVoice(AudioVoice voice)
    {
        StopVoice(voice);
        if (voice.NativeState == null) return;
        try { OnRelease(voice); }
        catch (Exception ex) { Log.Exception("releasing sound", ex); }
        voice.NativeState = null;
    }

    internal void PauseVoice(AudioVoice voice, bool pause)
    {
        if (pause && voice.State == VoiceState.Playing) { voice.State = VoiceState.Paused; OnPause(voice, true); }
        else if (!pause && voice.State == VoiceState.Paused) { voice.State = VoiceState.Playing; OnPause(voice, false); }
    }

    internal void VoiceChanged(AudioVoice voice) => OnChanged(voice);

    internal void SeekVoice(AudioVoice voice, float seconds)
    {
        float length = voice.Clip?.Length ?? 0f;
        if (length <= 0) { voice.Time = 0; return; }
        voice.Time = voice.Loop ? Wrap(seconds, length) : Math.Clamp(seconds, 0f, length);
        if (voice.State != VoiceState.Stopped) OnSeek(voice);
    }

    static float Wrap(float t, float length)
    {
        t %= length;
        return t < 0 ? t + length : t;
    }

    /// <summary>Advances every playing voice by <paramref name="deltaSeconds"/>, ends finished ones, feeds streams.</summary>
    public void Update(float deltaSeconds)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            if (v.State != VoiceState.Playing) continue;
            float length = v.Clip!.Length;
            float t = v.Time + deltaSeconds * v.Pitch;
            if (t >= length)
            {
                if (!v.Loop || length <= 0) { StopVoice(v); continue; }
                t = Wrap(t, length);
            }
            v.Time = t;
            try { OnFrame(v); }
            catch (Exception ex) { Log.Exception("feeding sound " + v.Clip.Name, ex); }
        }
    }

    void Retire(AudioVoice voice)
    {
        voice.State = VoiceState.Stopped;
        voice.Time = 0;
        int index = voice.ListIndex;
        if (index >= 0)
        {
            int last = _active.Count - 1;
            var moved = _active[last];
            _active[index] = moved;
            moved.ListIndex = index;
            _active.RemoveAt(last);
            voice.ListIndex = -1;
        }
        if (voice.IsOneShot)
        {
            voice.Clip = null;
            _oneShotsInUse--;
            _freeOneShots.Push(voice);
        }
    }

    /// <summary>The voice started its clip from the beginning (its clip may differ from the last play).</summary>
    protected virtual void OnStart(AudioVoice voice) { }
    protected virtual void OnStop(AudioVoice voice) { }
    protected virtual void OnPause(AudioVoice voice, bool paused) { }
    protected virtual void OnChanged(AudioVoice voice) { }
    protected virtual void OnSeek(AudioVoice voice) { }

    /// <summary>Once per frame for each playing voice, after its position moved.</summary>
    protected virtual void OnFrame(AudioVoice voice) { }

    /// <summary>The voice's owner is gone; free its native state.</summary>
    protected virtual void OnRelease(AudioVoice voice) { }

    protected virtual void Close() { }

    /// <summary>Stops every voice and closes the device. Idempotent.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        for (int i = _active.Count - 1; i >= 0; i--) StopVoice(_active[i]);
        _disposed = true;
        try { Close(); }
        catch (Exception ex) { Log.Exception("closing audio device", ex); }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Plays nothing but keeps every voice's state and position, for headless runs and machines without sound.</summary>
public sealed class SilentAudioDevice : AudioDevice
{
    public override bool IsSilent => true;
}
