using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Pelorin;
using Pelorin.Bench.Core;

namespace Pelorin.Bench.Services;

/// <summary>
/// The booted game, headless, with its one server setting pointing at a loopback server that answers every request
/// (sign-in, analytics, the promotion host, the crash log) with a JSON body that never ends, as fast as the socket
/// takes it. After a minute of play the process's peak memory is reported; the probe fails above 400 MB.
/// </summary>
public static class EndlessAnswerProbe
{
    const int Frames = 3600;
    const long LimitBytes = 400L << 20;

    [FrameProbe("endless-answer")]
    public static int Run()
    {
        using var server = new EndlessServer();
        using var run = new HeadlessGameRun("endless");
        run.Host.Preferences.SetInt(MainMenuController.FirstLoginKey, 1);
        run.Boot(new GameBootOptions { Settings = new Dictionary<string, string> { [GamesServicesHost.ServerSetting] = server.BaseUrl } });
        for (int i = 0; i < Frames; i++)
        {
            run.Host.RunFrame();
            Thread.Sleep(1);
        }
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        long peak = self.PeakWorkingSet64;
        Console.WriteLine($"endless-answer: {Frames} frames, {server.Requests} requests answered without end, " +
            $"{server.BytesSent >> 20} MiB sent, peak working set {peak >> 20} MiB");
        return peak < LimitBytes ? 0 : 1;
    }

    /// <summary>Answers every request with 200 and an endless JSON string.</summary>
    sealed class EndlessServer : IDisposable
    {
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource _stop = new();
        long _bytes;
        int _requests;

        public EndlessServer()
        {
            _listener.Start();
            BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = AcceptAsync();
        }

        public string BaseUrl { get; }
        public int Requests => Volatile.Read(ref _requests);
        public long BytesSent => Interlocked.Read(ref _bytes);

        async System.Threading.Tasks.Task AcceptAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                try { _ = ServeAsync(await _listener.AcceptTcpClientAsync(_stop.Token)); }
                catch (Exception) { return; }
            }
        }

        async System.Threading.Tasks.Task ServeAsync(TcpClient client)
        {
            using var _ = client;
            try
            {
                var stream = client.GetStream();
                // The request's head (and a short body) in one read is enough: every request gets the same answer.
                if (await stream.ReadAsync(new byte[8192], _stop.Token) == 0) return;
                Interlocked.Increment(ref _requests);
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n{\"token\":\""u8.ToArray(), _stop.Token);
                var block = new byte[64 << 10];
                Array.Fill(block, (byte)'a');
                while (!_stop.IsCancellationRequested)
                {
                    await stream.WriteAsync(block, _stop.Token);
                    Interlocked.Add(ref _bytes, block.Length);
                }
            }
            catch (Exception) { } // the client hung up, as a capped reader does
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
