using System.Diagnostics;
using Pelorin.Engine;
using Pelorin.Solver;
using RZCommon;

namespace Pelorin;

/// <summary>What a background solve was asked for.</summary>
public enum SolveJob
{
    /// <summary>After a move: can the state still be won (counting the extra pit while it can still be added)?</summary>
    DeadEnd,
    /// <summary>The hint button: the next move of a shortest solution.</summary>
    Hint,
}

/// <summary>What a background solve found.</summary>
public enum SolveVerdict
{
    /// <summary>The state can be won; for a hint, <see cref="SolveAnswer.From"/> → <see cref="SolveAnswer.To"/> is the move.</summary>
    Move,
    /// <summary>Only with the extra pit: adding it is the next step.</summary>
    AddPit,
    /// <summary>Proven: no sequence of moves wins from here, even with the extra pit.</summary>
    DeadEnd,
    /// <summary>The capped search could not settle it either way.</summary>
    Unknown,
}

/// <summary>One answer of the worker, for the state whose <see cref="Ticket"/> asked.</summary>
public readonly record struct SolveAnswer(SolveJob Job, int Ticket, SolveVerdict Verdict, int From, int To, bool Shortest,
    int MovesLeft, long Explored, double Milliseconds);

/// <summary>The caps of one kind of background solve: distinct states stored and wall time, whichever comes first.</summary>
public readonly record struct SolveCaps(int MaxStates, int MaxMilliseconds);

/// <summary>
/// Solves puzzle states off the main thread, one at a time, on the thread pool. The main thread posts the latest
/// state of each job kind (a newer post replaces an older one that has not started) and picks answers up in its
/// frame with <see cref="TryTake"/>; nothing else is shared. A hint is worked before a dead-end check.
/// </summary>
public sealed class SolverWorker : IThreadPoolWorkItem
{
    const int Capacity = PitSolver.MaxPits * Bottle.Capacity;

    readonly object _gate = new();
    readonly PitSolver _solver = new();
    readonly Request[] _pending = [new(), new()];
    readonly Request _running = new();
    readonly SolveAnswer?[] _answers = new SolveAnswer?[2];
    readonly int[] _withExtra = new int[Capacity];
    bool _draining;

    public SolverWorker(SolveCaps hintCaps, SolveCaps deadEndCaps)
    {
        HintCaps = hintCaps;
        DeadEndCaps = deadEndCaps;
    }

    public SolveCaps HintCaps { get; }
    public SolveCaps DeadEndCaps { get; }

    /// <summary>True while a solve runs or waits.</summary>
    public bool Busy
    {
        get { lock (_gate) return _draining; }
    }

    sealed class Request
    {
        public readonly int[] Slots = new int[Capacity];
        public int Pits;
        public int Ticket;
        public bool ExtraAvailable;
        public bool Waiting;
    }

    /// <summary>
    /// Queues a solve of <paramref name="pits"/> pits (<paramref name="slots"/>, four a pit, bottom first);
    /// <paramref name="extraAvailable"/> when the extra empty pit may still be added.
    /// </summary>
    public void Post(SolveJob job, ReadOnlySpan<int> slots, int pits, bool extraAvailable, int ticket)
    {
        if (pits < 1 || pits > PitSolver.MaxPits || slots.Length < pits * Bottle.Capacity) return;
        bool start;
        lock (_gate)
        {
            var request = _pending[(int)job];
            slots[..(pits * Bottle.Capacity)].CopyTo(request.Slots);
            request.Pits = pits;
            request.Ticket = ticket;
            request.ExtraAvailable = extraAvailable;
            request.Waiting = true;
            start = !_draining;
            _draining = true;
        }
        // The worker is its own work item: queuing it allocates nothing.
        if (start) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Takes the newest answer of <paramref name="job"/>, if one arrived since the last take.</summary>
    public bool TryTake(SolveJob job, out SolveAnswer answer)
    {
        lock (_gate)
        {
            var a = _answers[(int)job];
            _answers[(int)job] = null;
            answer = a.GetValueOrDefault();
            return a.HasValue;
        }
    }

    /// <summary>Drops whatever waits and whatever answered (a level ended).</summary>
    public void Forget()
    {
        lock (_gate)
        {
            _pending[0].Waiting = _pending[1].Waiting = false;
            _answers[0] = _answers[1] = null;
        }
    }

    void IThreadPoolWorkItem.Execute() => Drain();

    void Drain()
    {
        while (true)
        {
            SolveJob job;
            lock (_gate)
            {
                var next = _pending[(int)SolveJob.Hint].Waiting ? _pending[(int)SolveJob.Hint]
                    : _pending[(int)SolveJob.DeadEnd].Waiting ? _pending[(int)SolveJob.DeadEnd] : null;
                if (next == null)
                {
                    _draining = false;
                    return;
                }
                job = ReferenceEquals(next, _pending[(int)SolveJob.Hint]) ? SolveJob.Hint : SolveJob.DeadEnd;
                next.Waiting = false;
                next.Slots.AsSpan(0, next.Pits * Bottle.Capacity).CopyTo(_running.Slots);
                _running.Pits = next.Pits;
                _running.Ticket = next.Ticket;
                _running.ExtraAvailable = next.ExtraAvailable;
            }
            SolveAnswer answer;
            try
            {
                answer = Solve(job, _running);
            }
            catch (Exception ex)
            {
                Log.Error("solver worker: " + ex.Message);
                answer = new SolveAnswer(job, _running.Ticket, SolveVerdict.Unknown, -1, -1, false, 0, 0, 0);
            }
            lock (_gate) _answers[(int)job] = answer;
        }
    }

    /// <summary>The whole decision of one job, on the worker thread.</summary>
    SolveAnswer Solve(SolveJob job, Request request)
    {
        long started = Stopwatch.GetTimestamp();
        var slots = request.Slots.AsSpan(0, request.Pits * Bottle.Capacity);
        int pits = request.Pits;
        var caps = job == SolveJob.Hint ? HintCaps : DeadEndCaps;
        var options = new SolveOptions(SolveMode.Fast, caps.MaxStates, caps.MaxMilliseconds);
        long explored = 0;
        // Play never leaves a colour short of whole pits (every level has four people of each colour); a state that
        // does was not made by moves, so nothing is said about it rather than calling it lost.
        if (!WholeColours(slots))
            return Answer(job, request, SolveVerdict.Unknown, default, false, 0, 0, started);
        if (job == SolveJob.Hint)
        {
            var best = _solver.Solve(slots, pits, options with { Mode = SolveMode.Optimal });
            explored += best.ExploredStates;
            if (best.Status == SolveStatus.Solved && best.Moves.Length > 0)
                return Answer(job, request, SolveVerdict.Move, best.Moves[0], true, best.Moves.Length, explored, started);
            if (best.Status == SolveStatus.LimitReached)
            {
                // No shortest line within the cap: a proven winning move is still an honest hint.
                var any = _solver.Solve(slots, pits, options);
                explored += any.ExploredStates;
                if (any.Status == SolveStatus.Solved && any.Moves.Length > 0)
                    return Answer(job, request, SolveVerdict.Move, any.Moves[0], false, any.Moves.Length, explored, started);
                if (any.Status != SolveStatus.Unsolvable)
                    return Answer(job, request, SolveVerdict.Unknown, default, false, 0, explored, started);
            }
            if (!request.ExtraAvailable)
                return Answer(job, request, best.Status == SolveStatus.Invalid ? SolveVerdict.Unknown : SolveVerdict.DeadEnd, default, false, 0, explored, started);
        }
        // Dead-end check, or a hint whose state needs the extra pit: solve with the extra pit while it can be added.
        int solvePits = request.ExtraAvailable && pits < PitSolver.MaxPits ? pits + 1 : pits;
        var input = slots;
        if (solvePits > pits)
        {
            slots.CopyTo(_withExtra);
            _withExtra.AsSpan(slots.Length, Bottle.Capacity).Clear();
            input = _withExtra.AsSpan(0, solvePits * Bottle.Capacity);
        }
        var result = _solver.Solve(input, solvePits, options);
        explored += result.ExploredStates;
        var verdict = result.Status switch
        {
            SolveStatus.Solved => job == SolveJob.Hint ? SolveVerdict.AddPit : SolveVerdict.Move,
            SolveStatus.Unsolvable => SolveVerdict.DeadEnd,
            _ => SolveVerdict.Unknown,
        };
        return Answer(job, request, verdict, default, false, result.Moves.Length, explored, started);
    }

    static bool WholeColours(ReadOnlySpan<int> slots)
    {
        Span<int> counts = stackalloc int[Bottle.ColorCount + 1];
        counts.Clear();
        for (int i = 0; i < slots.Length; i++)
            if ((uint)slots[i] <= Bottle.ColorCount) counts[slots[i]]++;
        for (int c = 1; c < counts.Length; c++)
            if (counts[c] % Bottle.Capacity != 0) return false;
        return true;
    }

    static SolveAnswer Answer(SolveJob job, Request request, SolveVerdict verdict, PitMove move, bool shortest, int movesLeft,
        long explored, long started)
    {
        bool hasMove = verdict == SolveVerdict.Move && job == SolveJob.Hint;
        return new SolveAnswer(job, request.Ticket, verdict, hasMove ? move.From : -1, hasMove ? move.To : -1, shortest, movesLeft,
            explored, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }
}
