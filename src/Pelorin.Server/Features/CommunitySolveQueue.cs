using System.Threading.Channels;
using Pelorin.Solver;
using Pelorin.Solver.Codes;
using Pelorin.Solver.Generation;

namespace Pelorin.Server.Features;

/// <summary>
/// The uploads' solves, off the request threads: a bounded queue served by a fixed number of workers, each with its
/// own solver (its buffers are reused). A full queue refuses at once, so a burst of hard levels costs the server
/// the workers' cores and the queue's few slots, never more, and other requests go on being answered.
/// </summary>
public sealed class CommunitySolveQueue : IAsyncDisposable
{
    sealed record Job(LevelRow Row, TaskCompletionSource<LevelVerdict> Done, CancellationToken Cancel);

    readonly Channel<Job> _jobs;
    readonly Task[] _workers;
    readonly SolveOptions _caps;
    readonly Observability.ServerMetrics? _metrics;
    int _solving;

    public CommunitySolveQueue(CommunitySettings settings, Observability.ServerMetrics? metrics = null)
    {
        _metrics = metrics;
        metrics?.Watch(this);
        _caps = new SolveOptions(SolveMode.Optimal, Math.Max(1, settings.SolveStates), Math.Max(1, settings.SolveMilliseconds));
        _jobs = Channel.CreateBounded<Job>(new BoundedChannelOptions(Math.Max(1, settings.SolveQueue)) { FullMode = BoundedChannelFullMode.Wait });
        _workers = new Task[Math.Max(1, settings.SolveWorkers)];
        for (int i = 0; i < _workers.Length; i++)
            _workers[i] = Task.Factory.StartNew(Work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    /// <summary>The verdict of <paramref name="row"/>, or null at once when the queue is full.</summary>
    public Task<LevelVerdict>? TrySolve(LevelRow row, CancellationToken cancel)
    {
        var job = new Job(row, new TaskCompletionSource<LevelVerdict>(TaskCreationOptions.RunContinuationsAsynchronously), cancel);
        if (_jobs.Writer.TryWrite(job)) return job.Done.Task;
        _metrics?.SolveRefused();
        return null;
    }

    /// <summary>Levels waiting for a worker.</summary>
    public int Waiting => _jobs.Reader.Count;

    /// <summary>Levels a worker is solving now.</summary>
    public int Solving => Volatile.Read(ref _solving);

    async Task Work()
    {
        var solver = new PitSolver();
        await foreach (var job in _jobs.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            if (job.Cancel.IsCancellationRequested)
            {
                job.Done.TrySetCanceled(job.Cancel);
                continue;
            }
            Interlocked.Increment(ref _solving);
            try { job.Done.TrySetResult(LevelProof.Check(solver, job.Row, _caps)); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                job.Done.TrySetException(ex);
                solver = new PitSolver();
            }
            finally { Interlocked.Decrement(ref _solving); }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _jobs.Writer.TryComplete();
        await Task.WhenAll(_workers).ConfigureAwait(false);
    }
}
