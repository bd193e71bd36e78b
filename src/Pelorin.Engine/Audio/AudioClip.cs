namespace Pelorin.Engine.Audio;

/// <summary>
/// A sound held in memory as 16-bit PCM (interleaved when it has several channels). Loaded from a WAV or OGG
/// file, or made in code from samples. The audio device keeps its own native copy keyed by the clip.
/// </summary>
public sealed class AudioClip
{
    readonly short[] _pcm;

    AudioClip(string name, short[] pcm, int channels, int frequency)
    {
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo only");
        if (frequency < 1000 || frequency > 192000) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        _pcm = pcm;
        Channels = channels;
        Frequency = frequency;
        Samples = pcm.Length / channels;
    }

    public string Name { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved 16-bit samples; read-only by convention.</summary>
    public ReadOnlySpan<short> Pcm => _pcm;

    /// <summary>A clip from interleaved 16-bit samples (copied).</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> interleaved, int channels, int frequency)
        => new(name, interleaved.ToArray(), channels, frequency);

    /// <summary>A clip from interleaved samples in [-1, 1]; values outside are clipped.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        var pcm = new short[interleaved.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm16(interleaved[i]);
        return new AudioClip(name, pcm, channels, frequency);
    }

    /// <summary>Wraps an array the caller hands over (no copy).</summary>
    internal static AudioClip Adopt(string name, short[] pcm, int channels, int frequency) => new(name, pcm, channels, frequency);

    public static short ToPcm16(float sample)
    {
        float s = Math.Clamp(sample, -1f, 1f);
        return (short)MathF.Round(s * short.MaxValue);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Frequency} Hz, {Channels} ch)";
}
