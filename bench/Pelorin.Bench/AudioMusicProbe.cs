/*
 * Starts two looping sources on one object of a headless host, runs 3,000 unmeasured frames, then
 * measures up to five rounds of 10,000 and stops at the first that allocates nothing. A round
 * covers whole frames on the calling thread, not the audio step alone. The result is 0 only if the
 * last round run allocated nothing and both sources still play.
 */
using System.Diagnostics;
using Pelorin.Engine;

namespace Pelorin.Bench;

/// <summary>Looping background music and a looping effect on the silent device: the audio step must allocate nothing.</summary>
static class AudioMusicProbe
{
    const int Warmup = 3000;
    const int Rounds = 5;
    const int Measured = 10_000;

    [FrameProbe("audio-music")]
    static int Run()
    {
        var dataDir = Directory.CreateTempSubdirectory("pelorin-bench-").FullName;
        Log.EchoToConsole = false;
        try
        {
            // Disposed when the try block is left, so the host is gone before the finally block
            // deletes its data folder.
            using var host = new EngineHost(new HeadlessBackend(), new HostOptions { FixedStepSeconds = 1.0 / 60, DataDir = dataDir });
            var music = host.Resources.LoadAudioClip("sounds/bgm");
            var loop = host.Resources.LoadAudioClip("sounds/wheel-loop");
            if (music == null || loop == null) { Console.WriteLine("sounds/bgm or sounds/wheel-loop missing"); return 1; }
            var root = new GameObject(host, "main");
            var bgm = root.AddComponent<AudioSource>();
            bgm.Clip = music;
            bgm.Loop = true;
            bgm.Play();
            var wheel = root.AddComponent<AudioSource>();
            wheel.Clip = loop;
            wheel.Loop = true;
            wheel.Play();

            // Rounds until steady state: the first ones may still count tiered compilation's one-time work.
            for (int i = 0; i < Warmup; i++) host.RunFrame();
            long bytes = 0;
            for (int round = 1; round <= Rounds; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < Measured; i++) host.RunFrame();
                var elapsed = Stopwatch.GetElapsedTime(start);
                // Overwritten each round, not summed, so an early round that allocates does not
                // fail the probe. Read before the line below is printed, which keeps the
                // printing's own allocations out.
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // For example, 50 ms over 10,000 frames gives 50 * 1000 / 10,000 = 5 µs a frame.
                Console.WriteLine($"round {round}: {Measured} frames, {elapsed.TotalMilliseconds * 1000 / Measured:0.00} µs/frame, {(double)bytes / Measured:0.###} B/frame");
                if (bytes == 0) break;
                // Leaves background compilation some real time before the next round.
                Thread.Sleep(200);
            }
            Console.WriteLine($"music playing {bgm.IsPlaying} at {bgm.Time:0.00} s, loop playing {wheel.IsPlaying}, voices {host.Audio.ActiveVoices}");
            return bytes == 0 && bgm.IsPlaying && wheel.IsPlaying ? 0 : 1;
        }
        finally { Directory.Delete(dataDir, recursive: true); }
    }
}
