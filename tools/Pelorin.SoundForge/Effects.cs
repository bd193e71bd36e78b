/*
 * Synthesises the game's sound effects in code, with no recorded samples. Each public method
 * creates a Track of a fixed length in seconds, layers tones, bells, plucks and noise on it at
 * chosen start times, and returns it through Done, which sets the loudness and treats the edges.
 * Sparkles and Lead add shared layers to a track the caller owns. Random values come from the
 * caller's generator in call order, so adding, removing or moving a draw changes the later random
 * details too.
 */
namespace Pelorin.SoundForge;

/// <summary>The game's short sounds, each built from oscillators, chimes, plucks and filtered noise.</summary>
static class Effects
{
    // Notes used below (MIDI numbers).
    const int C5 = 72, E5 = 76, G5 = 79, A5 = 81, B5 = 83, C6 = 84, D6 = 86, E6 = 88, G6 = 91, A6 = 93, C7 = 96;

    static double N(int midi) => Track.Note(midi);

    /// <summary>
    /// Layer amplitudes only matter relative to each other, because the peak given here sets the
    /// final level. Looping tracks skip the edge fade, which would be heard as a dip at every
    /// repeat.
    /// </summary>
    static Track Done(Track t, float peak)
    {
        t.Normalize(peak);
        if (!t.Wrap) t.FadeEdges();
        return t;
    }

    public static Track Click(Random r)
    {
        var t = new Track(0.07);
        t.Tone(0, 0.06, 1500, 900, Wave.Sine, 0.8f, 0.001, 0.012);
        t.Noise(0, 0.012, 0.2f, r, 6000, 3000, 0.0005, 0.003);
        return Done(t, 0.5f);
    }

    public static Track Coin(Random r)
    {
        var t = new Track(0.75);
        t.Bell(0, N(B5), 0.3, 0.5f, 0.12);
        t.Bell(0.075, N(E6), 0.67, 0.7f, 0.28);
        return Done(t, 0.7f);
    }

    public static Track Gift(Random r)
    {
        var t = new Track(1.4);
        int[] arp = [C6, E6, G6, C7];
        // Each bell starts 0.08 s later and is 0.08 s shorter, so all four end together at 1.0 s;
        // the last runs from 0.24 for 0.76.
        for (int i = 0; i < arp.Length; i++) t.Bell(i * 0.08, N(arp[i]), 1.0 - i * 0.08, 0.45f, 0.3);
        foreach (int n in (int[])[C5, E5, G5]) t.Tone(0.05, 1.3, N(n), N(n), Wave.Triangle, 0.12f, 0.15, 0, 0.6);
        Sparkles(t, r, 0.3, 1.1, 10, 0.12f);
        return Done(t, 0.75f);
    }

    /// <summary>Little high twinkles scattered over a span.</summary>
    static void Sparkles(Track t, Random r, double from, double to, int count, float amp)
    {
        for (int i = 0; i < count; i++)
        {
            // Starts fall between from and to, and a twinkle lasts 0.09 s, so the track should run
            // at least that long past to. Start and end pitch are drawn separately, so a twinkle
            // may rise or fall.
            double at = from + r.NextDouble() * (to - from);
            t.Tone(at, 0.09, 2400 + r.NextDouble() * 2200, 3000 + r.NextDouble() * 2500, Wave.Sine, amp, 0.002, 0.025);
        }
    }

    public static Track Start(Random r)
    {
        var t = new Track(0.95);
        t.Tone(0, 0.26, 300, 900, Wave.Sine, 0.35f, 0.02, 0, 0.05);
        t.Noise(0, 0.25, 0.12f, r, 500, 4000, 0.1, 0, 0.06);
        // The chord enters at 0.22, just before the rising sweep ends at 0.26, so no gap is heard
        // between them.
        foreach (int n in (int[])[C5, E5, G5, C6]) t.Tone(0.22, 0.7, N(n), N(n), Wave.Square, 0.13f, 0.005, 0.2, 0.1);
        t.Bell(0.22, N(C6), 0.7, 0.25f, 0.25);
        return Done(t, 0.7f);
    }

    public static Track PitTap(Random r)
    {
        var t = new Track(0.14);
        t.Tone(0, 0.13, 540, 380, Wave.Sine, 0.8f, 0.001, 0.035);
        t.Tone(0, 0.05, 1450, 1300, Wave.Sine, 0.25f, 0.001, 0.01);
        t.Noise(0, 0.008, 0.3f, r, 3500, 2500, 0.0005, 0.002);
        return Done(t, 0.6f);
    }

    public static Track PitAppear(Random r)
    {
        var t = new Track(0.28);
        t.Tone(0, 0.16, 280, 900, Wave.Sine, 0.8f, 0.004, 0.06);
        t.Tone(0.07, 0.16, 520, 1300, Wave.Sine, 0.35f, 0.004, 0.05);
        return Done(t, 0.6f);
    }

    public static Track PitFull(Random r)
    {
        var t = new Track(1.1);
        int[] arp = [G5, B5, D6, G6];
        // Lengths shrink by 0.06 while starts move by 0.065, so the bells end almost together,
        // from 1.0 to 1.015 s, inside the 1.1 s track.
        for (int i = 0; i < arp.Length; i++) t.Bell(i * 0.065, N(arp[i]), 1.0 - i * 0.06, 0.45f, 0.3);
        Sparkles(t, r, 0.25, 0.8, 6, 0.08f);
        return Done(t, 0.72f);
    }

    public static Track Refresh(Random r)
    {
        var t = new Track(0.55);
        t.Noise(0, 0.5, 0.5f, r, 400, 5000, 0.18, 0, 0.25, 200);
        t.Tone(0.05, 0.4, 400, 1200, Wave.Sine, 0.18f, 0.1, 0, 0.2);
        t.Bell(0.38, N(E6), 0.17, 0.12f, 0.08);
        return Done(t, 0.6f);
    }

    public static Track Undo(Random r)
    {
        var t = new Track(0.36);
        t.Tone(0, 0.13, 700, 520, Wave.Triangle, 0.6f, 0.004, 0.06);
        t.Tone(0.1, 0.24, 500, 330, Wave.Triangle, 0.6f, 0.004, 0.08);
        return Done(t, 0.55f);
    }

    public static Track Win(Random r)
    {
        var t = new Track(2.1);
        int[] run = [C5, E5, G5];
        // Notes start 0.11 s apart but last 0.16, so they overlap. A fourth step would fall at
        // 0.33, exactly where the long C6 and its chord enter.
        for (int i = 0; i < run.Length; i++) Lead(t, i * 0.11, 0.16, run[i], 0.5f);
        Lead(t, 0.33, 1.6, C6, 0.55f);
        foreach (int n in (int[])[C5, E5, G5]) t.Tone(0.33, 1.7, N(n - 12), N(n - 12), Wave.Triangle, 0.14f, 0.03, 0.9, 0.4);
        t.Tone(0.33, 1.2, N(48), N(48), Wave.Sine, 0.3f, 0.01, 0.45, 0.2);
        Sparkles(t, r, 0.4, 1.6, 12, 0.07f);
        return Done(t, 0.8f);
    }

    public static Track Win2(Random r)
    {
        var t = new Track(2.5);
        (double At, double Len, int Note)[] tune = [(0, 0.13, 67), (0.13, 0.13, C5), (0.26, 0.13, E5), (0.39, 0.26, G5), (0.68, 0.13, A5), (0.81, 0.13, G5), (0.95, 1.4, C6)];
        // The extra 0.05 s stretches each note towards or into the next one, so the tune sounds
        // joined.
        foreach (var (at, len, note) in tune) Lead(t, at, len + 0.05, note, 0.5f);
        (double At, int Root)[] chords = [(0, 53), (0.68, 55), (0.95, 48)];
        for (int c = 0; c < chords.Length; c++)
        {
            // A chord lasts until the next begins, and the last until 2.45: the first one runs
            // from 0 to 0.68.
            double end = c + 1 < chords.Length ? chords[c + 1].At : 2.45;
            int root = chords[c].Root;
            // Steps 12, 16 and 19 form a major triad an octave above the root: root 48 gives 60,
            // 64 and 67. The extra 0.05 s blends one chord into the next, and brings the last to
            // 2.5, exactly the track's end. The bass below gets no such overlap.
            foreach (int step in (int[])[12, 16, 19]) t.Tone(chords[c].At, end - chords[c].At + 0.05, N(root + step), N(root + step), Wave.Triangle, 0.1f, 0.02, 0, 0.1);
            t.Tone(chords[c].At, end - chords[c].At, N(root), N(root), Wave.Sine, 0.28f, 0.01, 0.4, 0.08);
        }
        t.Bell(0.95, N(C7), 1.4, 0.15f, 0.5);
        Sparkles(t, r, 1.0, 2.1, 14, 0.07f);
        return Done(t, 0.8f);
    }

    /// <summary>The jingles' lead: a rounded square with a chime on top.</summary>
    static void Lead(Track t, double at, double length, int note, float amp)
    {
        t.Tone(at, length, N(note), N(note), Wave.Square, amp * 0.35f, 0.006, length * 0.8, 0.05, 0.004);
        // The bell's last value is capped at 0.4 but follows shorter notes: 0.16 for a 0.16 s
        // note, 0.4 for one of 1.6 s.
        t.Bell(at, N(note), length, amp * 0.5f, Math.Min(0.4, length));
    }

    public static Track AddPeg(Random r)
    {
        var t = new Track(0.45);
        t.Pluck(0, N(E6), 0.3, 0.7f, r, 0.993);
        t.Pluck(0.08, N(A6), 0.37, 0.8f, r, 0.993);
        t.Tone(0, 0.06, 300, 700, Wave.Sine, 0.3f, 0.002, 0.02);
        return Done(t, 0.65f);
    }

    public static Track Bomb(Random r)
    {
        var t = new Track(1.1);
        t.Tone(0, 0.9, 95, 38, Wave.Sine, 0.9f, 0.003, 0.3, 0.2);
        t.Noise(0, 1.05, 0.9f, r, 2200, 150, 0.002, 0.25, 0.3);
        for (int i = 0; i < 14; i++)
            t.Noise(0.05 + r.NextDouble() * 0.5, 0.02, 0.25f, r, 3000, 1500, 0.001, 0.006);
        // The filter has to come after all layers, so that it dulls the whole blast, and before
        // Done, so that the peak is set on the filtered sound.
        t.LowPass(4000);
        return Done(t, 0.75f);
    }

    public static Track GemBackground(Random r)
    {
        var t = new Track(3.0);
        foreach (int n in (int[])[C5, E5, G5, B5])
            t.Tone(0, 3.0, N(n), N(n), Wave.Sine, 0.16f, 0.5, 0, 1.2, 0.003);
        t.Tone(0, 3.0, N(48), N(48), Wave.Triangle, 0.12f, 0.6, 0, 1.2);
        int[] twinkle = [G6, E6, C7, D6, G6, C7, E6];
        // The random shift stays below 0.08 s against a spacing of 0.33, so the order holds. The
        // last bell starts before 2.26 and ends before 2.86, within the 3 s track.
        for (int i = 0; i < twinkle.Length; i++) t.Bell(0.2 + i * 0.33 + r.NextDouble() * 0.08, N(twinkle[i]), 0.6, 0.16f, 0.2);
        Sparkles(t, r, 0.2, 2.4, 10, 0.05f);
        return Done(t, 0.65f);
    }

    /// <summary>The wheel spinning: ten soft ticks a second on a seamless one-second loop.</summary>
    public static Track WheelLoop(Random r)
    {
        var t = new Track(1.0, wrap: true);
        for (int i = 0; i < 10; i++)
        {
            // Loud and soft ticks alternate. The count must stay even, or two loud ticks would
            // meet where the loop repeats.
            float accent = i % 2 == 0 ? 1f : 0.75f;
            t.Tone(i * 0.1, 0.04, 2300, 1700, Wave.Sine, 0.55f * accent, 0.0005, 0.007);
            t.Noise(i * 0.1, 0.01, 0.25f * accent, r, 5000, 2500, 0.0005, 0.003);
        }
        return Done(t, 0.5f);
    }

    public static Track WheelStop(Random r)
    {
        var t = new Track(1.0);
        // Same pitch sweep and length as a tick of WheelLoop, so the stop sounds like the wheel's
        // last tick before the chime.
        t.Tone(0, 0.04, 2300, 1700, Wave.Sine, 0.5f, 0.0005, 0.007);
        t.Bell(0.05, N(A5), 0.9, 0.5f, 0.3);
        t.Bell(0.05, N(E6), 0.9, 0.35f, 0.3);
        return Done(t, 0.7f);
    }

    /// <summary>Little feet pattering (also used for pouring): eight soft steps on a seamless two-second loop.</summary>
    public static Track WalkLoop(Random r)
    {
        var t = new Track(2.0, wrap: true);
        for (int i = 0; i < 8; i++)
        {
            // Shifts each step by up to 0.01 s either way, so the walk sounds less mechanical.
            // Step 0 can start just before zero: a draw of 0.2 gives -0.006, so the track must
            // accept a negative start.
            double at = i * 0.25 + (r.NextDouble() - 0.5) * 0.02;
            float amp = i % 2 == 0 ? 0.6f : 0.45f;
            // Draws a new noise pitch for every step: a body of 1000 sweeps from 1600 down to
            // 1000.
            double body = 900 + r.NextDouble() * 500;
            t.Noise(at, 0.06, amp, r, body * 1.6, body, 0.002, 0.018, 0.02, 250);
            t.Tone(at, 0.05, 210 + r.NextDouble() * 30, 150, Wave.Sine, amp * 0.5f, 0.002, 0.015);
        }
        return Done(t, 0.45f);
    }
}
