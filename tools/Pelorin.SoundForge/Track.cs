namespace Pelorin.SoundForge;

/// <summary>Shape of an oscillator.</summary>
enum Wave { Sine, Triangle, Soft, Square }

/// <summary>
/// A mono float buffer that instruments add into. A wrapping track folds whatever runs past its end back to
/// its start, so a loop made on it joins without a seam.
/// </summary>
sealed class Track
{
    public const int Rate = 22050;

    public Track(double seconds, bool wrap = false)
    {
        Data = new float[(int)Math.Round(seconds * Rate)];
        Wrap = wrap;
    }

    public float[] Data { get; }
    public bool Wrap { get; }
    public double Seconds => (double)Data.Length / Rate;

    public void Add(int index, float value)
    {
        if (index < 0 || index >= Data.Length)
        {
            if (!Wrap) return;
            // A loop folds both ways: a note placed just before the start rings at the end.
            index = (index % Data.Length + Data.Length) % Data.Length;
        }
        Data[index] += value;
    }

    /// <summary>Linear attack, exponential decay (time constant; 0 holds), linear release over the last part.</summary>
    public static double Envelope(double t, double duration, double attack, double decay, double release)
    {
        if (t < 0 || t >= duration) return 0;
        double e = attack > 0 && t < attack ? t / attack : 1;
        if (decay > 0 && t > attack) e *= Math.Exp(-(t - attack) / decay);
        double left = duration - t;
        if (release > 0 && left < release) e *= left / release;
        return e;
    }

    public static double Oscillator(Wave wave, double phase)
    {
        switch (wave)
        {
            case Wave.Sine: return Math.Sin(phase);
            case Wave.Triangle:
                double p = phase / (2 * Math.PI) % 1.0;
                return 4 * Math.Abs(p - 0.5) - 1;
            case Wave.Soft: return (Math.Sin(phase) + 0.3 * Math.Sin(2 * phase) + 0.12 * Math.Sin(3 * phase)) / 1.3;
            default: // a square from four odd harmonics: round enough not to buzz
                return (Math.Sin(phase) + Math.Sin(3 * phase) / 3 + Math.Sin(5 * phase) / 5 + Math.Sin(7 * phase) / 7) * 0.9;
        }
    }

    /// <summary>One note gliding exponentially from <paramref name="f0"/> to <paramref name="f1"/> Hz.</summary>
    public void Tone(double start, double duration, double f0, double f1, Wave wave, float amp,
        double attack = 0.005, double decay = 0, double release = 0.02, double vibrato = 0)
    {
        int first = (int)Math.Floor(start * Rate), count = (int)(duration * Rate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / Rate;
            double f = f0 * Math.Pow(f1 / f0, t / duration);
            if (vibrato > 0) f *= 1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * t);
            phase += 2 * Math.PI * f / Rate;
            Add(first + i, (float)(amp * Envelope(t, duration, attack, decay, release) * Oscillator(wave, phase)));
        }
    }

    /// <summary>A bell or chime: a few partials, the upper ones slightly stretched and dying sooner.</summary>
    public void Bell(double start, double freq, double duration, float amp, double decay = 0.35)
    {
        Tone(start, duration, freq, freq, Wave.Sine, amp, 0.002, decay, 0.03);
        Tone(start, duration, freq * 2.0, freq * 2.0, Wave.Sine, amp * 0.35f, 0.002, decay * 0.55, 0.03);
        Tone(start, duration, freq * 3.01, freq * 3.01, Wave.Sine, amp * 0.14f, 0.002, decay * 0.35, 0.03);
        Tone(start, duration * 0.5, freq * 4.2, freq * 4.2, Wave.Sine, amp * 0.06f, 0.001, decay * 0.2, 0.02);
    }

    /// <summary>A plucked string (Karplus-Strong): bright at first, mellowing as it rings.</summary>
    public void Pluck(double start, double freq, double duration, float amp, Random random, double damping = 0.996)
    {
        int period = Math.Max(2, (int)Math.Round(Rate / freq));
        var line = new double[period];
        for (int i = 0; i < period; i++) line[i] = random.NextDouble() * 2 - 1;
        int first = (int)Math.Floor(start * Rate), count = (int)(duration * Rate);
        double previous = 0;
        for (int i = 0; i < count; i++)
        {
            int k = i % period;
            double v = line[k];
            line[k] = damping * 0.5 * (v + line[(k + 1) % period]);
            // A gentle low-pass takes the pick noise off the first cycles.
            previous += 0.45 * (v - previous);
            Add(first + i, (float)(amp * previous * Envelope((double)i / Rate, duration, 0.002, 0, 0.05)));
        }
    }

    /// <summary>Noise through a one-pole low-pass whose cutoff moves from <paramref name="cutoff0"/> to <paramref name="cutoff1"/>.</summary>
    public void Noise(double start, double duration, float amp, Random random, double cutoff0, double cutoff1,
        double attack = 0.002, double decay = 0, double release = 0.02, double highPass = 0)
    {
        int first = (int)Math.Floor(start * Rate), count = (int)(duration * Rate);
        double low = 0, slow = 0;
        double hpAlpha = highPass > 0 ? Alpha(highPass) : 0;
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / Rate;
            double cutoff = cutoff0 * Math.Pow(cutoff1 / cutoff0, t / duration);
            low += Alpha(cutoff) * (random.NextDouble() * 2 - 1 - low);
            double v = low;
            if (highPass > 0) { slow += hpAlpha * (low - slow); v = low - slow; }
            Add(first + i, (float)(amp * v * Envelope(t, duration, attack, decay, release)));
        }
    }

    static double Alpha(double cutoff) => 1 - Math.Exp(-2 * Math.PI * Math.Min(cutoff, Rate * 0.45) / Rate);

    /// <summary>Low-pass over the whole track (twice, for a softer slope).</summary>
    public void LowPass(double cutoff)
    {
        double a = Alpha(cutoff);
        for (int pass = 0; pass < 2; pass++)
        {
            double y = Wrap ? Data[^1] : 0;
            for (int i = 0; i < Data.Length; i++) { y += a * (Data[i] - y); Data[i] = (float)y; }
        }
    }

    public void MixInto(Track target, float gain)
    {
        for (int i = 0; i < Data.Length; i++) target.Add(i, Data[i] * gain);
    }

    /// <summary>Removes any offset and scales the loudest sample to <paramref name="peak"/>.</summary>
    public void Normalize(float peak)
    {
        double mean = 0;
        foreach (var v in Data) mean += v;
        mean /= Math.Max(1, Data.Length);
        float max = 1e-9f;
        for (int i = 0; i < Data.Length; i++) { Data[i] -= (float)mean; max = Math.Max(max, Math.Abs(Data[i])); }
        float scale = peak / max;
        for (int i = 0; i < Data.Length; i++) Data[i] *= scale;
    }

    /// <summary>Short fades so a one-shot starts and ends on silence, without a click.</summary>
    public void FadeEdges(double fadeIn = 0.001, double fadeOut = 0.02)
    {
        int a = (int)(fadeIn * Rate), b = (int)(fadeOut * Rate);
        for (int i = 0; i < a && i < Data.Length; i++) Data[i] *= (float)i / a;
        for (int i = 0; i < b && i < Data.Length; i++) Data[^(i + 1)] *= (float)i / b;
    }

    public short[] ToPcm16()
    {
        var pcm = new short[Data.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = Engine.Audio.AudioClip.ToPcm16(Data[i]);
        return pcm;
    }

    /// <summary>Frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}
