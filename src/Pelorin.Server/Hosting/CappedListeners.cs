using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;

namespace Pelorin.Server.Hosting;

/// <summary>
/// The socket transport, accepting no more connections than the cap holds at once. Kestrel's own cap accepts a
/// connection and then closes it, and under a flood of connects the accepting outruns the closing: the process's
/// descriptors ran out (and the runtime ended with "Out of memory.") while the cap said 200. Here the next accept
/// waits for a free place instead, so the surplus waits in the kernel's backlog, costing the process nothing, and
/// the descriptors in use stay below the cap plus what the process holds anyway.
/// </summary>
public sealed class CappedListenerFactory(IOptions<SocketTransportOptions> options, ILoggerFactory loggers, Func<long?> cap, Action waited)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    readonly SocketTransportFactory _sockets = new(options, loggers);

    public bool CanBind(EndPoint endpoint) => _sockets.CanBind(endpoint);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var listener = await _sockets.BindAsync(endpoint, cancellationToken).ConfigureAwait(false);
        return cap() is { } places ? new Listener(listener, (int)Math.Min(int.MaxValue, places), waited) : listener;
    }

    sealed class Listener(IConnectionListener inner, int places, Action waited) : IConnectionListener
    {
        readonly SemaphoreSlim _free = new(places, places);
        readonly CancellationTokenSource _unbound = new();

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            if (!_free.Wait(0))
            {
                waited();
                using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _unbound.Token);
                try { await _free.WaitAsync(either.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return null; } // unbound while full: the accept loop ends
            }
            var connection = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
            if (connection == null)
            {
                _free.Release();
                return null;
            }
            return new Counted(connection, _free);
        }

        public async ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            await _unbound.CancelAsync().ConfigureAwait(false);
            await inner.UnbindAsync(cancellationToken).ConfigureAwait(false);
        }

        public async ValueTask DisposeAsync()
        {
            await _unbound.CancelAsync().ConfigureAwait(false);
            await inner.DisposeAsync().ConfigureAwait(false);
            _unbound.Dispose();
        }
    }

    /// <summary>A connection that gives its place back once, when it closes or is disposed, whichever is first.</summary>
    sealed class Counted : ConnectionContext
    {
        readonly ConnectionContext _inner;
        readonly SemaphoreSlim _free;
        readonly CancellationTokenRegistration _closed;
        int _released;

        public Counted(ConnectionContext inner, SemaphoreSlim free)
        {
            _inner = inner;
            _free = free;
            _closed = inner.ConnectionClosed.Register(static state => ((Counted)state!).Release(), this);
        }

        void Release()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) _free.Release();
        }

        public override string ConnectionId { get => _inner.ConnectionId; set => _inner.ConnectionId = value; }
        public override IFeatureCollection Features => _inner.Features;
        public override IDictionary<object, object?> Items { get => _inner.Items; set => _inner.Items = value; }
        public override IDuplexPipe Transport { get => _inner.Transport; set => _inner.Transport = value; }
        public override EndPoint? LocalEndPoint { get => _inner.LocalEndPoint; set => _inner.LocalEndPoint = value; }
        public override EndPoint? RemoteEndPoint { get => _inner.RemoteEndPoint; set => _inner.RemoteEndPoint = value; }
        public override CancellationToken ConnectionClosed { get => _inner.ConnectionClosed; set => _inner.ConnectionClosed = value; }
        public override void Abort() => _inner.Abort();
        public override void Abort(ConnectionAbortedException abortReason) => _inner.Abort(abortReason);

        public override async ValueTask DisposeAsync()
        {
            try
            {
                await _closed.DisposeAsync().ConfigureAwait(false);
                await _inner.DisposeAsync().ConfigureAwait(false);
            }
            finally
            {
                Release();
            }
        }
    }
}
