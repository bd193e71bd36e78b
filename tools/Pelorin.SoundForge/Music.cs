namespace Pelorin.SoundForge;

/// <summary>
/// The background music: eight bars at 96 beats a minute (20 s) over I–vi–IV–V and I–vi–ii–V in C, with a
/// soft pad, a round bass, a plucked arpeggio, a chime melody and a light shaker. Everything is written on a
/// wrapping track, so tails at the end ring on into the start and the loop has no seam.
/// </summary>
static class Music
{
    const double Beat = 60.0 / 96;
    const double Bar = Beat * 4;

    // Chord roots (MIDI, octave 3) and whether each is minor.
    static readonly (int Root, bool Minor)[] Chords =
        [(48, false), (57, true), (53, false), (55, false), (48, false), (57, true), (50, true), (55, false)];

    // Melody: bar, beat, MIDI note, beats.
    static readonly (int Bar, double Beat, int Note, double Beats)[] Melody =
    [
        (0, 0, 76, 1), (0, 1, 79, 1), (0, 2, 81, 1), (0, 3, 79, 1),
        (1, 0, 76, 2), (1, 2, 72, 1), (1, 3, 74, 1),
        (2, 0, 72, 1), (2, 1, 74, 1), (2, 2, 76, 1), (2, 3, 81, 1),
        (3, 0, 79, 3),
        (4, 0, 76, 1), (4, 1, 79, 1), (4, 2, 84, 1), (4, 3, 81, 1),
        (5, 0, 79, 1), (5, 1, 76, 1), (5, 2, 72, 2),
        (6, 0, 74, 1), (6, 1, 77, 1), (6, 2, 81, 1), (6, 3, 77, 1),
        (7, 0, 74, 1), (7, 1, 71, 1), (7, 2, 74, 2),
    ];

    public static Track Background(Random r)
    {
        var mix = new Track(Bar * Chords.Length, wrap: true);
        var pad = new Track(mix.Seconds, wrap: true);
        for (int b = 0; b < Chords.Length; b++)
        {
            var (root, minor) = Chords[b];
            double at = b * Bar;
            int third = minor ? 3 : 4;
            foreach (int step in (int[])[12, 12 + third, 19])
                pad.Tone(at, Bar + 0.35, Track.Note(root + step), Track.Note(root + step), Wave.Triangle, 0.1f, 0.35, 0, 0.5, 0.002);
            Bass(mix, at, root - 12);
            Arpeggio(mix, r, at, root, third);
        }
        pad.LowPass(1800);
        pad.MixInto(mix, 1f);
        foreach (var (bar, beat, note, beats) in Melody)
        {
            double at = bar * Bar + beat * Beat, length = beats * Beat + 0.4;
            mix.Bell(at, Track.Note(note), length, 0.17f, 0.45 + 0.15 * beats);
            mix.Tone(at, length, Track.Note(note), Track.Note(note), Wave.Sine, 0.05f, 0.02, 0.6, 0.2, 0.004);
        }
        Shaker(mix, r);
        mix.Normalize(0.6f);
        return mix;
    }

    static void Bass(Track t, double at, int root)
    {
        // Root on beats one and three, the fifth as a pick-up on the last half beat.
        t.Tone(at, Beat * 1.8, Track.Note(root), Track.Note(root), Wave.Soft, 0.32f, 0.01, 0.6, 0.1);
        t.Tone(at + 2 * Beat, Beat * 1.4, Track.Note(root), Track.Note(root), Wave.Soft, 0.28f, 0.01, 0.5, 0.1);
        t.Tone(at + 3.5 * Beat, Beat * 0.5, Track.Note(root + 7), Track.Note(root + 7), Wave.Soft, 0.2f, 0.01, 0.2, 0.05);
    }

    static void Arpeggio(Track t, Random r, double at, int root, int third)
    {
        int[] pattern = [0, 7, 12, third + 12, 19, third + 12, 12, 7];
        for (int i = 0; i < pattern.Length; i++)
            t.Pluck(at + i * Beat / 2, Track.Note(root + 12 + pattern[i]), Beat * 1.2, 0.13f, r, 0.994);
    }

    static void Shaker(Track t, Random r)
    {
        int eighths = (int)Math.Round(t.Seconds / (Beat / 2));
        for (int i = 0; i < eighths; i++)
        {
            float amp = i % 2 == 1 ? 0.05f : 0.025f;
            t.Noise(i * Beat / 2, 0.07, amp, r, 9000, 7000, 0.01, 0.02, 0.02, 4000);
        }
    }
}
