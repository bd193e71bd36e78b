using Raylib_cs;

namespace Pelorin.Engine.Content;

/// <summary>
/// Loads audio clips by resource path ("sounds/click" is content/sounds/click.wav or .ogg) and keeps them
/// for the run, so a sound asked for on every click is read once. Missing or unreadable files answer null.
/// </summary>
public sealed unsafe class AudioClipLoader
{
    readonly ResourceLoader _resources;
    readonly Dictionary<string, AudioClip?> _cache = new(StringComparer.Ordinal);

    public AudioClipLoader(ResourceLoader resources) => _resources = resources;

    public AudioClip? Load(string path)
    {
        if (_cache.TryGetValue(path, out var cached)) return cached;
        var clip = LoadFile(path);
        _cache[path] = clip;
        return clip;
    }

    AudioClip? LoadFile(string path)
    {
        var file = _resources.FindFile(path, ".wav", ".ogg");
        if (file == null) return null;
        string name = Path.GetFileNameWithoutExtension(file);
        try
        {
            if (file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)) return LoadOgg(name, file);
            var clip = WavFile.Parse(name, File.ReadAllBytes(file), out var error);
            if (clip == null) Log.Error($"sound {path} unreadable: {error}");
            return clip;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"sound {path} unreadable: {ex.Message}");
            return null;
        }
    }

    /// <summary>Decodes OGG Vorbis through raylib's decoder, which needs no open audio device.</summary>
    static AudioClip? LoadOgg(string name, string file)
    {
        var wave = Raylib.LoadWave(file);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Error($"sound {file} is not a readable OGG file");
            return null;
        }
        try
        {
            int channels = (int)wave.Channels;
            int count = (int)wave.SampleCount * channels;
            float* samples = Raylib.LoadWaveSamples(wave);
            try { return AudioClip.FromSamples(name, new ReadOnlySpan<float>(samples, count), channels, (int)wave.SampleRate); }
            finally { Raylib.UnloadWaveSamples(samples); }
        }
        finally { Raylib.UnloadWave(wave); }
    }
}
