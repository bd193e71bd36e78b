using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// All game sound: one-shot effects, one looping effect at a time and the background music, each switched on or
/// off by the player ("_SoundValue", "_BgSoundValue"; the state doubles as the volume). Both players live on
/// the root object of <see cref="MainScript"/>.
/// </summary>
public sealed class SoundController : HandlerRegistry
{
    public const string SoundKey = "_SoundValue";
    public const string MusicKey = "_BgSoundValue";

    /// <summary>The music that starts with the game.</summary>
    public const string BackgroundMusic = "背景音乐";

    int _sound = 1;
    int _music = 1;
    AudioSource? _musicPlayer;
    AudioSource? _loopPlayer;

    /// <summary>1 when sound effects are on, 0 when off.</summary>
    public int SoundState => _sound;

    /// <summary>1 when the music is on, 0 when off.</summary>
    public int MusicState => _music;

    public AudioSource? MusicPlayer => _musicPlayer;
    public AudioSource? LoopPlayer => _loopPlayer;

    public override void InitMgr()
    {
        // Written back at once, so both keys exist after the first start.
        SetSound(PreferenceStore.GetInt(SoundKey, 1));
        SetMusic(PreferenceStore.GetInt(MusicKey, 1));
        Bind(MessageId.PlayClipSound, OnPlayClipSound);
        Bind(MessageId.SwitchSoundStatus, OnSwitchSound);
        Bind(MessageId.SwitchBgSoundStatus, OnSwitchMusic);
        Bind(MessageId.GetSoundStatus, _ => MsgRstInt.Create(_sound));
        Bind(MessageId.GetBgSoundStatus, _ => MsgRstInt.Create(_music));
        Bind(MessageId.PlayLoopSound, OnPlayLoopSound);
        Bind(MessageId.StopLoopSound, OnStopLoopSound);
        Bind(MessageId.PlayBgSound, OnPlayBgSound);
        MsgBus.SendString(MessageId.PlayBgSound, BackgroundMusic);
    }

    void SetSound(int state)
    {
        _sound = state;
        PreferenceStore.SetInt(SoundKey, state);
    }

    void SetMusic(int state)
    {
        _music = state;
        PreferenceStore.SetInt(MusicKey, state);
        if (_musicPlayer != null) _musicPlayer.Volume = state;
    }

    IMessageResult? OnPlayClipSound(IMessage message)
    {
        // With sound off the effect would play at volume 0: nothing to hear, so no voice is spent on it.
        if (_sound <= 0) return MsgRstInt.One();
        var clip = Clip(((MsgString)message)._Str);
        if (clip != null) Session.HostOrCurrent?.Audio.PlayOneShot(clip, _sound);
        return MsgRstInt.One();
    }

    IMessageResult? OnSwitchSound(IMessage message)
    {
        SetSound(((MsgInt)message)._Int);
        return MsgRstInt.One();
    }

    IMessageResult? OnSwitchMusic(IMessage message)
    {
        SetMusic(((MsgInt)message)._Int);
        return MsgRstInt.One();
    }

    IMessageResult? OnPlayLoopSound(IMessage message)
    {
        _loopPlayer ??= CreatePlayer();
        Play(_loopPlayer, ((MsgString)message)._Str, _sound);
        return null;
    }

    IMessageResult? OnStopLoopSound(IMessage message)
    {
        _loopPlayer?.Stop();
        return null;
    }

    IMessageResult? OnPlayBgSound(IMessage message)
    {
        _musicPlayer ??= CreatePlayer();
        Play(_musicPlayer, ((MsgString)message)._Str, _music);
        return null;
    }

    static void Play(AudioSource? player, string? name, int volume)
    {
        if (player == null) return;
        var clip = Clip(name);
        if (clip == null)
        {
            // An unknown name plays nothing, and the clip it was meant to replace does not go on either.
            player.Stop();
            return;
        }
        player.Clip = clip;
        player.Volume = volume;
        player.Play();
    }

    static AudioClip? Clip(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return SoundManager.GetSingleData<AudioClip>(name);
    }

    static AudioSource? CreatePlayer()
    {
        var root = MainScript.Instance?.GameObject;
        if (root == null) return null;
        var player = root.AddComponent<AudioSource>();
        player.Loop = true;
        return player;
    }
}
