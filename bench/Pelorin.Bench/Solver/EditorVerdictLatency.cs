using System.Diagnostics;
using Pelorin;
using Pelorin.Bench.Core;
using Pelorin.Solver;
using Pelorin.Solver.Codes;

namespace Pelorin.Bench.Solver;

/// <summary>
/// The editor's live verdict on its largest layout (17 pits, 15 colours): random edits as a maker makes them (a
/// person moved from one pit's top onto another pit with room, one set aside and put back on the next edit, now and
/// then a shuffle),
/// each checked as the editor checks it (<see cref="EditorVerdict.Check"/>, its caps) on one thread. Prints the
/// time to the answer and the mix of answers; the goal is p99 under 100 ms.
/// </summary>
public static class EditorVerdictLatency
{
    const int Edits = 1500;

    [FrameProbe("editor-verdict")]
    public static int Run()
    {
        var random = new Random(28);
        var draft = new LevelDraft(pits: 17, colours: 15);
        draft.Shuffle(random);
        var solver = new PitSolver();
        for (int i = 0; i < 20; i++) EditorVerdict.Check(solver, draft.ToRow()); // warm-up
        var ms = new List<double>(Edits);
        var faults = new Dictionary<string, int>();
        for (int i = 0; i < Edits; i++)
        {
            Edit(draft, random);
            var row = draft.ToRow();
            long start = Stopwatch.GetTimestamp();
            var verdict = EditorVerdict.Check(solver, row);
            ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            string kind = verdict.Problem?.Reason ?? "solvable";
            faults[kind] = faults.GetValueOrDefault(kind) + 1;
        }
        ms.Sort();
        Console.WriteLine($"editor-verdict: {Edits} random edits of a 17-pit, 15-colour level, caps {EditorVerdict.Caps.MaxStates} states / {EditorVerdict.Caps.MaxMilliseconds} ms a search");
        Console.WriteLine($"  ms: median {P(ms, 50):0.00}, p90 {P(ms, 90):0.00}, p99 {P(ms, 99):0.00}, max {ms[^1]:0.00}");
        Console.WriteLine("  answers: " + string.Join(", ", faults.OrderByDescending(f => f.Value).Select(f => $"{f.Key} {f.Value}")));
        return P(ms, 99) < 100 ? 0 : 1;
    }

    // A person taken off by the last edit, put back by the next one (0: none).
    static int _held;

    static void Edit(LevelDraft draft, Random random)
    {
        int from = random.Next(draft.PitCount), to = random.Next(draft.PitCount);
        if (_held != 0)
        {
            // The person set aside goes back on: the counts are whole again, the verdict needs the search.
            while (draft.Pit(to).Count >= PitCode.Capacity) to = random.Next(draft.PitCount);
            draft.Place(_held, to);
            _held = 0;
            return;
        }
        int roll = random.Next(100);
        if (roll < 2) { draft.Shuffle(random); return; }
        if (roll < 12 && draft.Pit(from).Count > 0)
        {
            // One person fewer: a count is off until the next edit.
            _held = draft.Pit(from)[^1];
            draft.TakeTop(from);
            return;
        }
        // A person walks from one pit's top onto another pit with room.
        if (from == to || draft.Pit(from).Count == 0 || draft.Pit(to).Count >= PitCode.Capacity) return;
        int colour = draft.Pit(from)[^1];
        draft.TakeTop(from);
        draft.Place(colour, to);
    }

    static double P(List<double> sorted, int percent) => sorted[Math.Min(sorted.Count - 1, sorted.Count * percent / 100)];
}
