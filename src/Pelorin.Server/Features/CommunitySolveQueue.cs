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

    public CommunitySolveQueue(CommunitySettings settings)
    {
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
        return _jobs.Writer.TryWrite(job) ? job.Done.Task : null;
    }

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
            try { job.Done.TrySetResult(LevelProof.Check(solver, job.Row, _caps)); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                job.Done.TrySetException(ex);
                solver = new PitSolver();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _jobs.Writer.TryComplete();
        await Task.WhenAll(_workers).ConfigureAwait(false);
    }
}
