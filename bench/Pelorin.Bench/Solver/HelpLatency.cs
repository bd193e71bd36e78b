using System.Diagnostics;
using Pelorin;
using Pelorin.Bench.Core;
using Pelorin.Engine;
using Pelorin.Solver;

namespace Pelorin.Bench.Solver;

/// <summary>
/// Timings of the solver's help on the level table: a hint from random mid-game states of the largest level
/// (<c>hint-latency</c>), the dead-end check after a move on levels 1500–3000 (<c>dead-end-latency</c>), and the game
/// frame while hints are computed one after another (<c>hint-frames</c>: µs and bytes per frame, the slowest frame).
/// The solves run as the game runs them: one at a time on one worker thread, with the shipped caps.
/// </summary>
public static class HelpLatency
{
    const int HintSamples = 400;

    /// <summary>Frames between hint requests in <c>hint-frames</c> (three a second, faster than any player).</summary>
    const int AskEvery = 20;

    [FrameProbe("hint-latency")]
    public static int Hint()
    {
        var table = LevelTableRows.Load();
        var largest = table.OrderByDescending(r => r.Pits).ThenByDescending(r => r.Colours).ThenBy(r => r.Id).First();
        var random = new Random(16);
        var worker = new SolverWorker(HelpSettings.Default.HintCaps, HelpSettings.Default.DeadEndCaps);
        var checker = new PitSolver();
        var answers = new List<SolveAnswer>();
        for (int i = 0; i < 20; i++) Ask(worker, SolveJob.Hint, largest.Slots, largest.Pits, true); // warm-up
        while (answers.Count < HintSamples)
        {
            var state = MidGame(random, checker, largest);
            if (state == null) continue;
            answers.Add(Ask(worker, SolveJob.Hint, state, largest.Pits, true));
        }
        var ms = answers.Select(a => a.Milliseconds).Order().ToList();
        var states = answers.Select(a => a.Explored).Order().ToList();
        int shortest = answers.Count(a => a.Verdict == SolveVerdict.Move && a.Shortest);
        int unknown = answers.Count(a => a.Verdict == SolveVerdict.Unknown);
        Console.WriteLine($"hint-latency: level {largest.Id} ({largest.Pits} pits, {largest.Colours} colours, par {largest.Par}), {answers.Count} random mid-game states, caps {HelpSettings.Default.HintCaps.MaxStates} states / {HelpSettings.Default.HintCaps.MaxMilliseconds} ms");
        Console.WriteLine($"  ms: median {P(ms, 50):0.00}, p90 {P(ms, 90):0.00}, p99 {P(ms, 99):0.00}, max {ms[^1]:0.00}");
        Console.WriteLine($"  states explored: median {P(states, 50)}, p90 {P(states, 90)}, p99 {P(states, 99)}, max {states[^1]}");
        Console.WriteLine($"  answers: shortest move {shortest}, other move {answers.Count(a => a.Verdict == SolveVerdict.Move) - shortest}, add pit {answers.Count(a => a.Verdict == SolveVerdict.AddPit)}, unknown (cap) {unknown}");
        return P(ms, 99) < 50 ? 0 : 1;
    }

    [FrameProbe("dead-end-latency")]
    public static int DeadEnd()
    {
        var rows = LevelTableRows.Load().Where(r => r.Id >= 1500 && r.Id <= 3000).ToList();
        var random = new Random(17);
        var worker = new SolverWorker(HelpSettings.Default.HintCaps, HelpSettings.Default.DeadEndCaps);
        var checker = new PitSolver();
        var answers = new List<SolveAnswer>();
        for (int i = 0; i < 20; i++) Ask(worker, SolveJob.DeadEnd, rows[i].Slots, rows[i].Pits, true);
        foreach (var row in rows)
        {
            // After a random move of a random point of the game, solvable or not: what a player's move leaves.
            var state = MidGame(random, null, row) ?? row.Slots;
            answers.Add(Ask(worker, SolveJob.DeadEnd, state, row.Pits, true));
        }
        var ms = answers.Select(a => a.Milliseconds).Order().ToList();
        int capped = answers.Count(a => a.Verdict == SolveVerdict.Unknown);
        int dead = answers.Count(a => a.Verdict == SolveVerdict.DeadEnd);
        Console.WriteLine($"dead-end-latency: levels 1500-3000, {answers.Count} states after random play (extra pit counted), caps {HelpSettings.Default.DeadEndCaps.MaxStates} states / {HelpSettings.Default.DeadEndCaps.MaxMilliseconds} ms");
        Console.WriteLine($"  ms: median {P(ms, 50):0.000}, p90 {P(ms, 90):0.000}, p99 {P(ms, 99):0.000}, max {ms[^1]:0.000}");
        Console.WriteLine($"  verdicts: can be won {answers.Count(a => a.Verdict == SolveVerdict.Move)}, dead end {dead}, cap reached {capped} ({100.0 * capped / answers.Count:0.0} %)");
        return P(ms, 99) < 20 ? 0 : 1;
    }

    [FrameProbe("hint-frames")]
    public static int Frames()
    {
        var largest = LevelTableRows.Load().OrderByDescending(r => r.Pits).ThenByDescending(r => r.Colours).ThenBy(r => r.Id).First();
        using var run = new HeadlessGameRun("hints");
        var host = run.Host;
        host.Preferences.SetInt(GameParams._CurLvKey, largest.Id);
        host.Preferences.SetInt(ManGuide.Key, 1);
        host.Preferences.SetInt(CoinShopController.CoinKey, 1_000_000);
        GameBoot.Install(host);
        int asked = 0;
        // Inside the frame, as the key H would: a new request as soon as the last one answered (the state is
        // marked changed first, so each request is solved afresh and a dead-end check runs beside it).
        host.FrameUpdated += () =>
        {
            var flow = ManEventListen.Instance;
            if (flow?.Hints is not { } hints || flow._Ctrl == null || !flow.isLoadDone || hints.HintPending) return;
            if (host.Clock.FrameCount % AskEvery != 0) return;
            hints.OnStateChanged(flow._Ctrl._Group);
            hints.RequestHint();
            asked++;
        };
        for (int i = 0; i < 1200; i++) host.RunFrame();
        if (FrameTrace.Requested) FrameTrace.Print(host, 600, 60_000, 1200);
        const int frames = 6000;
        asked = 0;
        // Frames that start and end with the solve still running are the frames "while a hint is computed";
        // the others ask for or show a hint.
        int computing = 0, events = 0;
        long computingBytes = 0, otherBytes = 0, eventBytes = 0;
        double worst = 0, worstComputing = 0;
        var hintsNow = ManEventListen.Instance!.Hints!;
        GC.Collect();
        using var watch = FrameAllocations.Watch(host);
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            bool pendingBefore = hintsNow.HintPending && host.Clock.FrameCount % AskEvery != AskEvery - 1;
            int shownBefore = hintsNow.HintsShown, askedBefore = asked;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            host.RunFrame();
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            long used = GC.GetAllocatedBytesForCurrentThread() - b0;
            worst = Math.Max(worst, ms);
            if (pendingBefore && hintsNow.HintPending)
            {
                computing++;
                computingBytes += used;
                worstComputing = Math.Max(worstComputing, ms);
            }
            else if (hintsNow.HintsShown != shownBefore || asked != askedBefore)
            {
                events++;
                eventBytes += used;
            }
            else otherBytes += used;
            Thread.Sleep(0);
        }
        var elapsed = Stopwatch.GetElapsedTime(start);
        Console.WriteLine($"hint-frames: level {largest.Id}, {frames} frames, {asked} hints asked and shown, {elapsed.TotalMilliseconds * 1000 / frames:0.#} µs/frame, slowest frame {worst:0.00} ms");
        Console.WriteLine($"  {computing} frames while a solve ran: {(computing == 0 ? 0 : computingBytes / (double)computing):0.###} B/frame, slowest {worstComputing:0.00} ms; {events} frames that asked or showed a hint: {eventBytes / (double)Math.Max(1, events):0} B each; the other {frames - computing - events} frames: {otherBytes / (double)Math.Max(1, frames - computing - events):0.###} B/frame");
        // A frame that asks for or shows a hint is a frame like any other: it allocates nothing either.
        long bytes = computingBytes + otherBytes + eventBytes;
        Console.WriteLine($"  main thread: {bytes} B in all");
        if (bytes != 0) watch.Report("hint-frames");
        return bytes == 0 && worst < 16.7 ? 0 : 1;
    }

    /// <summary>
    /// A state some way into the level: a random number of random legal moves (a third to two thirds of par) from
    /// the start. With a <paramref name="checker"/>, only states that can still be won count (null otherwise).
    /// </summary>
    static int[]? MidGame(Random random, PitSolver? checker, LevelTableRows.Row row)
    {
        var slots = (int[])row.Slots.Clone();
        int steps = Math.Max(1, row.Par / 3 + random.Next(Math.Max(1, row.Par / 3)));
        var moves = new List<(int, int)>();
        for (int k = 0; k < steps; k++)
        {
            moves.Clear();
            for (int from = 0; from < row.Pits; from++)
                for (int to = 0; to < row.Pits; to++)
                    if (from != to && CanMove(slots, from, to)) moves.Add((from, to));
            if (moves.Count == 0) break;
            var (f, t) = moves[random.Next(moves.Count)];
            Move(slots, f, t);
        }
        if (checker == null) return slots;
        return checker.Solve(slots, row.Pits, new SolveOptions(SolveMode.Fast, 2_000_000)).Status == SolveStatus.Solved ? slots : null;
    }

    static bool CanMove(int[] s, int from, int to)
    {
        int a = Height(s, from), b = Height(s, to);
        if (a == 0 || b == 4) return false;
        return b == 0 || s[to * 4 + b - 1] == s[from * 4 + a - 1];
    }

    static void Move(int[] s, int from, int to)
    {
        while (CanMove(s, from, to))
        {
            int a = Height(s, from), b = Height(s, to);
            int colour = s[from * 4 + a - 1];
            if (b > 0 && s[to * 4 + b - 1] != colour) return;
            s[to * 4 + b] = colour;
            s[from * 4 + a - 1] = 0;
            if (a - 1 == 0 || s[from * 4 + a - 2] != colour) return;
        }
    }

    static int Height(int[] s, int pit)
    {
        int n = 0;
        while (n < 4 && s[pit * 4 + n] != 0) n++;
        return n;
    }

    static SolveAnswer Ask(SolverWorker worker, SolveJob job, int[] slots, int pits, bool extra)
    {
        worker.Post(job, slots, pits, extra, 1);
        SolveAnswer answer;
        while (!worker.TryTake(job, out answer)) Thread.SpinWait(50);
        return answer;
    }

    static double P(List<double> sorted, int percent) => sorted[Math.Min(sorted.Count - 1, sorted.Count * percent / 100)];
    static long P(List<long> sorted, int percent) => sorted[Math.Min(sorted.Count - 1, sorted.Count * percent / 100)];
}
