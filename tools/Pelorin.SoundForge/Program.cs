/*
 * Runs each row of a name-to-generator table in order: the generator renders a track, which
 * becomes 16-bit samples, then a WAV image in memory, then a file. FindRepoRoot matters only when
 * no output folder is given.
 */
using Pelorin.Engine;
using Pelorin.SoundForge;

// Writes the game's sounds as 16-bit mono 22.05 kHz WAV files. Usage: Pelorin.SoundForge [output folder]
// (default: content/sounds of the repository this runs from). Output is the same on every run.
var outDir = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "content", "sounds");
Directory.CreateDirectory(outDir);

(string File, Func<Random, Track> Make)[] sounds =
[
    ("bgm", Music.Background),
    ("click", Effects.Click),
    ("wheel-loop", Effects.WheelLoop),
    ("wheel-stop", Effects.WheelStop),
    ("coin", Effects.Coin),
    ("gift", Effects.Gift),
    ("start", Effects.Start),
    ("pit-tap", Effects.PitTap),
    ("pit-appear", Effects.PitAppear),
    ("pit-full", Effects.PitFull),
    ("refresh", Effects.Refresh),
    ("undo", Effects.Undo),
    ("win", Effects.Win),
    ("win2", Effects.Win2),
    ("add-peg", Effects.AddPeg),
    ("bomb", Effects.Bomb),
    ("gem-bg", Effects.GemBackground),
    ("walk-loop", Effects.WalkLoop),
];

long total = 0;
for (int i = 0; i < sounds.Length; i++)
{
    var (file, make) = sounds[i];
    // The seed follows the row's position (bgm 1000, click 1001), so inserting or reordering rows
    // changes the random draws of those that move; append new sounds at the end.
    var track = make(new Random(1000 + i));
    var pcm = track.ToPcm16();
    var bytes = new byte[WavFile.ImageSize(pcm.Length)];
    WavFile.Write(bytes, pcm, 1, Track.Rate);
    var path = Path.Combine(outDir, file + ".wav");
    // Overwrites a file of the same name but deletes nothing, so a renamed row leaves its old WAV
    // behind.
    File.WriteAllBytes(path, bytes);
    total += bytes.Length;
    Console.WriteLine($"{file + ".wav",-16} {track.Seconds,6:0.000} s {bytes.Length,9:N0} B");
}
Console.WriteLine($"{sounds.Length} files, {total:N0} B in {outDir}");
return 0;

static string FindRepoRoot()
{
    // Climbs from the program's own folder, not the working directory, so the nearest ancestor
    // holding the solution file wins.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Pelorin.slnx"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}
