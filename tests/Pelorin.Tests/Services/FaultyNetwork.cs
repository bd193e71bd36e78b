using System.Net;
using System.Text;

namespace Pelorin.Tests.Services;

/// <summary>What the network does to the next requests.</summary>
public enum NetworkFault { None, Down, Slow, ServerError, Garbage }

/// <summary>An HTTP handler in front of the real one that can make the server look down, hang, fail or answer
/// garbage, switched by the test while the game runs.</summary>
public sealed class FaultyNetwork() : DelegatingHandler(new SocketsHttpHandler())
{
    volatile NetworkFault _fault;
    int _requests, _signIns;

    public NetworkFault Fault { get => _fault; set => _fault = value; }

    /// <summary>Asked before the server is: an answer it gives stands in for the server's (a test playing a server
    /// of another version); null lets the request through.</summary>
    public Func<HttpRequestMessage, Task<HttpResponseMessage?>>? Answer { get; set; }

    /// <summary>Requests that reached this handler (faulted or not).</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Sign-in requests among them.</summary>
    public int SignIns => Volatile.Read(ref _signIns);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        Interlocked.Increment(ref _requests);
        if (request.RequestUri?.AbsolutePath.EndsWith("/signin", StringComparison.Ordinal) == true) Interlocked.Increment(ref _signIns);
        switch (_fault)
        {
            case NetworkFault.Down:
                throw new HttpRequestException("Connection refused (127.0.0.1)", null, null);
            case NetworkFault.Slow:
                await System.Threading.Tasks.Task.Delay(Timeout.Infinite, cancel);
                throw new TaskCanceledException();
            case NetworkFault.ServerError:
                return new HttpResponseMessage(HttpStatusCode.InternalServerError)
                {
                    Content = new StringContent("<html>Internal Server Error</html>", Encoding.UTF8, "text/html"),
                };
            case NetworkFault.Garbage:
                return new HttpResponseMessage(HttpStatusCode.OK)
                {
                    Content = new StringContent("{\"rows\":[{\"rank\":\"x\"},", Encoding.UTF8, "application/json"),
                };
            default:
                if (Answer is { } answer && await answer(request) is { } given) return given;
                return await base.SendAsync(request, cancel);
        }
    }
}
