using System.Net;

namespace Pelorin.Tests.Harness;

/// <summary>How the network misbehaves for a request.</summary>
public enum Fault { None, NeverAnswers, ServerError, Truncated, Oversized }

/// <summary>
/// The network edge for tests: passes requests to the real server, except those whose address contains a rule's
/// text, which it answers with the rule's fault — no answer at all, a 500, a body cut short, or one far too large.
/// </summary>
public sealed class FaultHandler : DelegatingHandler
{
    readonly List<(string Match, Fault Fault)> _rules = new();

    public FaultHandler() : base(new SocketsHttpHandler()) { }

    /// <summary>Size of an oversized body: larger than any cap the game sets.</summary>
    public const int OversizedBytes = 40 << 20;

    public FaultHandler On(string urlContains, Fault fault)
    {
        lock (_rules) _rules.Add((urlContains, fault));
        return this;
    }

    public void Clear()
    {
        lock (_rules) _rules.Clear();
    }

    /// <summary>Requests seen, by address, in order (lock it to read while requests run).</summary>
    public List<string> Seen { get; } = new();

    protected override async System.Threading.Tasks.Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        var url = request.RequestUri?.ToString() ?? "";
        Fault fault = Fault.None;
        lock (Seen) Seen.Add(url);
        lock (_rules)
        {
            foreach (var (match, f) in _rules)
                if (url.Contains(match, StringComparison.Ordinal)) { fault = f; break; }
        }
        switch (fault)
        {
            case Fault.NeverAnswers:
                await System.Threading.Tasks.Task.Delay(Timeout.Infinite, cancel);
                throw new OperationCanceledException(cancel);
            case Fault.ServerError:
                return new HttpResponseMessage(HttpStatusCode.InternalServerError) { Content = new StringContent("Ok") };
            case Fault.Truncated:
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new CutShortStream()) };
            case Fault.Oversized:
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new EndlessStream(OversizedBytes)) };
            default:
                return await base.SendAsync(request, cancel);
        }
    }

    /// <summary>A body that breaks off after a few bytes, as a dropped connection does.</summary>
    sealed class CutShortStream : Stream
    {
        int _sent;
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (_sent > 0) throw new IOException("connection reset");
            _sent = Math.Min(count, 5);
            for (int i = 0; i < _sent; i++) buffer[offset + i] = (byte)'[';
            return _sent;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _sent; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>A body of <c>length</c> bytes with no length header, produced as it is read.</summary>
    sealed class EndlessStream(long length) : Stream
    {
        long _position;
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = (int)Math.Min(count, length - _position);
            Array.Fill(buffer, (byte)'7', offset, n);
            _position += n;
            return n;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
