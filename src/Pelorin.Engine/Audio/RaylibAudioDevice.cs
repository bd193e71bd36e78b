/*
 * Mirrors the voice changes that AudioDevice reports through its hooks onto raylib. OnStart has
 * the clip encoded once as a WAV image, then either opens a music stream for the voice or claims
 * one of the clip's sound aliases; the later hooks act on whichever route it recorded in the
 * voice's VoiceNative. Clip data is shared between voices and kept until Close, while a stream
 * belongs to one voice and goes at OnRelease or Close. Position and end of play are counted by the
 * base class, not read back from raylib.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pelorin.Engine.Audio;

/// <summary>
/// The sound card through raylib. Short clips become raylib sounds with a few aliases so one-shots overlap;
/// looping and long clips play as music streams, one per voice, fed every frame. The WAV image each stream
/// decodes from lives in native memory for as long as the device is open.
/// </summary>
public sealed unsafe class RaylibAudioDevice : AudioDevice
{
    /// <summary>Clips longer than this stream instead of loading whole into a sound.</summary>
    const float StreamAboveSeconds = 8f;
    const int AliasesPerClip = 4;

    sealed class ClipNative
    {
        public byte* Wav;
        public int WavLength;
        public bool HasSound;
        public Sound Sound;
        /// <summary>
        /// Slot 0 is Sound itself and the rest are aliases of it, which is why Close unloads
        /// aliases from index 1.
        /// </summary>
        public Sound[] Aliases = [];
        /// <summary>
        /// Runs parallel to Aliases: the voice that last started each slot, or null once that voice
        /// has stopped.
        /// </summary>
        public AudioVoice?[] Owners = [];
        public int Next;
    }

    sealed class VoiceNative
    {
        /// <summary>
        /// Non-null exactly while Music holds a loaded stream; the unload checks rely on it, even
        /// when the voice currently plays a sound.
        /// </summary>
        public AudioClip? MusicClip;
        public Music Music;
        public bool Streaming;
        public ClipNative? SoundClip;
        public int Alias = -1;
    }

    readonly Dictionary<AudioClip, ClipNative> _clips = new();
    /// <summary>
    /// Lets Close unload the streams of voices whose owners never released them.
    /// </summary>
    readonly List<VoiceNative> _voiceNatives = new();

    RaylibAudioDevice() { }

    public override bool IsSilent => false;

    /// <summary>Opens the default sound card, or answers null when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        try
        {
            // Has to run before InitAudioDevice, because that call is what makes ALSA probe the
            // card and print.
            AlsaErrorSilencer.Install();
            // raylib's own "failed to initialize playback device" warning would repeat the line logged below.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsAudioDeviceReady()) return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing native library or export counts as having no sound card, so ForBackend
            // falls back to the silent device.
            Log.Warning("audio library unavailable: " + ex.Message);
            return null;
        }
        Log.Info("audio device open");
        return new RaylibAudioDevice();
    }

    ClipNative NativeOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var native)) return native;
        native = new ClipNative { WavLength = WavFile.ImageSize(clip.Pcm.Length) };
        // Native memory keeps a fixed address, which a stream needs because it goes on reading
        // from it; a managed array could be moved by the garbage collector.
        native.Wav = (byte*)NativeMemory.Alloc((nuint)native.WavLength);
        WavFile.Write(new Span<byte>(native.Wav, native.WavLength), clip.Pcm, clip.Channels, clip.Frequency);
        _clips[clip] = native;
        return native;
    }

    void EnsureSound(ClipNative native)
    {
        if (native.HasSound) return;
        var wave = Raylib.LoadWaveFromMemory(Ext, native.Wav, native.WavLength);
        native.Sound = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the decoded wave can go at once.
        Raylib.UnloadWave(wave);
        native.Aliases = new Sound[AliasesPerClip];
        native.Owners = new AudioVoice?[AliasesPerClip];
        native.Aliases[0] = native.Sound;
        for (int i = 1; i < AliasesPerClip; i++) native.Aliases[i] = Raylib.LoadSoundAlias(native.Sound);
        native.HasSound = true;
    }

    /// <summary>
    /// The file type raylib uses to choose its decoder, as a zero-terminated C string allocated
    /// once and kept for the whole process.
    /// </summary>
    static readonly sbyte* Ext = MakeExt();

    static sbyte* MakeExt()
    {
        var p = (sbyte*)NativeMemory.Alloc(5);
        ReadOnlySpan<byte> text = ".wav"u8;
        for (int i = 0; i < 4; i++) p[i] = (sbyte)text[i];
        p[4] = 0;
        return p;
    }

    VoiceNative StateOf(AudioVoice voice)
    {
        if (voice.NativeState is VoiceNative vn) return vn;
        vn = new VoiceNative();
        voice.NativeState = vn;
        _voiceNatives.Add(vn);
        return vn;
    }

    protected override void OnStart(AudioVoice voice)
    {
        var clip = voice.Clip!;
        var vn = StateOf(voice);
        var native = NativeOf(clip);
        // Raylib sounds do not loop, so a looping voice streams even a 1-second clip. Without
        // looping, a clip of exactly 8 seconds is still a sound and a longer one streams;
        // one-shots use sounds at any length, so they can overlap.
        bool stream = !voice.IsOneShot && (voice.Loop || clip.Length > StreamAboveSeconds);
        vn.Streaming = stream;
        if (stream)
        {
            // A replay of the same clip reuses the loaded stream, which OnStop has rewound; only a
            // different clip costs an unload and a load.
            if (vn.MusicClip != clip)
            {
                if (vn.MusicClip != null) Raylib.UnloadMusicStream(vn.Music);
                vn.Music = Raylib.LoadMusicStreamFromMemory(Ext, native.Wav, native.WavLength);
                vn.MusicClip = clip;
            }
            // Looping is a field of the Music struct, which raylib receives by value on each call,
            // so it must be set on the stored copy for UpdateMusicStream to see it.
            vn.Music.Looping = voice.Loop;
            Raylib.SetMusicVolume(vn.Music, voice.Volume);
            Raylib.SetMusicPitch(vn.Music, voice.Pitch);
            Raylib.PlayMusicStream(vn.Music);
            return;
        }
        EnsureSound(native);
        int alias = PickAlias(native);
        native.Owners[alias] = voice;
        vn.SoundClip = native;
        vn.Alias = alias;
        var s = native.Aliases[alias];
        // The slot may still carry the volume and pitch of its previous play, so both are set
        // before it starts.
        Raylib.SetSoundVolume(s, voice.Volume);
        Raylib.SetSoundPitch(s, voice.Pitch);
        Raylib.PlaySound(s);
    }

    static int PickAlias(ClipNative native)
    {
        // Searches round from Next for a silent slot. With Next at 2, slot 2 sounding and slot 3
        // silent, it returns 3 and Next becomes 0.
        for (int k = 0; k < native.Aliases.Length; k++)
        {
            int i = (native.Next + k) % native.Aliases.Length;
            if (!Raylib.IsSoundPlaying(native.Aliases[i])) { native.Next = (i + 1) % native.Aliases.Length; return i; }
        }
        // With all slots sounding, the one at Next is taken over and its sound starts again for
        // the new voice.
        int oldest = native.Next;
        native.Next = (oldest + 1) % native.Aliases.Length;
        return oldest;
    }

    /// <summary>The voice's sound alias while the voice still owns it.</summary>
    static bool OwnedSound(AudioVoice voice, VoiceNative vn, out Sound sound)
    {
        sound = default;
        var native = vn.SoundClip;
        // Another voice may have taken the slot since this one started; the owner check keeps a
        // late stop, pause or volume change from reaching that voice's sound.
        if (native == null || vn.Alias < 0 || native.Owners[vn.Alias] != voice) return false;
        sound = native.Aliases[vn.Alias];
        return true;
    }

    protected override void OnStop(AudioVoice voice)
    {
        if (voice.NativeState is not VoiceNative vn) return;
        // The stream stays loaded for the voice's next play; OnRelease or Close unloads it.
        if (vn.Streaming) { Raylib.StopMusicStream(vn.Music); return; }
        if (OwnedSound(voice, vn, out var s))
        {
            Raylib.StopSound(s);
            vn.SoundClip!.Owners[vn.Alias] = null;
        }
        vn.SoundClip = null;
        vn.Alias = -1;
    }

    protected override void OnPause(AudioVoice voice, bool paused)
    {
        if (voice.NativeState is not VoiceNative vn) return;
        if (vn.Streaming)
        {
            if (paused) Raylib.PauseMusicStream(vn.Music);
            else Raylib.ResumeMusicStream(vn.Music);
        }
        else if (OwnedSound(voice, vn, out var s))
        {
            if (paused) Raylib.PauseSound(s);
            else Raylib.ResumeSound(s);
        }
    }

    protected override void OnChanged(AudioVoice voice)
    {
        if (voice.NativeState is not VoiceNative vn) return;
        if (vn.Streaming)
        {
            vn.Music.Looping = voice.Loop;
            Raylib.SetMusicVolume(vn.Music, voice.Volume);
            Raylib.SetMusicPitch(vn.Music, voice.Pitch);
        }
        else if (OwnedSound(voice, vn, out var s))
        {
            Raylib.SetSoundVolume(s, voice.Volume);
            Raylib.SetSoundPitch(s, voice.Pitch);
        }
    }

    protected override void OnSeek(AudioVoice voice)
    {
        // Sounds cannot seek; only streams follow a new position.
        if (voice.NativeState is VoiceNative { Streaming: true } vn) Raylib.SeekMusicStream(vn.Music, voice.Time);
    }

    protected override void OnFrame(AudioVoice voice)
    {
        // Refills the stream's buffers, which would run dry without this regular call. The base
        // class skips paused voices.
        if (voice.NativeState is VoiceNative { Streaming: true } vn) Raylib.UpdateMusicStream(vn.Music);
    }

    protected override void OnRelease(AudioVoice voice)
    {
        // ReleaseVoice has already stopped the voice, so its alias is given up and only a stream
        // can remain. The clip's image and sounds stay for other voices.
        if (voice.NativeState is not VoiceNative vn) return;
        if (vn.MusicClip != null) Raylib.UnloadMusicStream(vn.Music);
        vn.MusicClip = null;
        _voiceNatives.Remove(vn);
    }

    protected override void Close()
    {
        // The order matters: streams read from the WAV images, so they go before the images are
        // freed, and aliases share the sample data of their sound, so they go before it. The
        // device closes last.
        foreach (var vn in _voiceNatives)
            if (vn.MusicClip != null) Raylib.UnloadMusicStream(vn.Music);
        _voiceNatives.Clear();
        foreach (var native in _clips.Values)
        {
            if (native.HasSound)
            {
                for (int i = 1; i < native.Aliases.Length; i++) Raylib.UnloadSoundAlias(native.Aliases[i]);
                Raylib.UnloadSound(native.Sound);
            }
            NativeMemory.Free(native.Wav);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
