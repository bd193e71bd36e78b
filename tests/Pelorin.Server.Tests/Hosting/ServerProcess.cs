using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Pelorin.Server.Tests.Hosting;

/// <summary>
/// The server as an operator runs it: its own process (the build beside the tests), its own data folder, the
/// environment and arguments a test gives, its output kept. <see cref="StartAsync"/> waits for the start line
/// and reads the address from it; <see cref="RunToExitAsync"/> runs a process that is expected to stop by itself.
/// </summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    readonly Process _process;
    readonly List<string> _output = [], _errors = [];
    readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    ServerProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_output) _output.Add(e.Data);
            if (ListeningLine().Match(e.Data) is { Success: true } m) _listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_errors) _errors.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    [GeneratedRegex(@"listening on (http://\S+?)[ ,]")]
    private static partial Regex ListeningLine();

    public Process Process => _process;
    public Uri? BaseAddress { get; private set; }
    public string Output { get { lock (_output) return string.Join("\n", _output); } }
    public string Errors { get { lock (_errors) return string.Join("\n", _errors); } }

    /// <summary>Starts the server with <paramref name="args"/> and <paramref name="environment"/>.</summary>
    /// <param name="program">Another program that runs the server itself (such as prlimit); its arguments then name
    /// the server's command.</param>
    public static ServerProcess Launch(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? program = null)
    {
        // A shell's background job starts with SIGINT ignored, and a server started so rightly keeps ignoring it;
        // the server under test starts as a foreground program would, with SIGINT at its default.
        var info = new ProcessStartInfo(File.Exists("/usr/bin/env") ? "/usr/bin/env" : program ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (info.FileName == "/usr/bin/env")
        {
            info.ArgumentList.Add("--default-signal=INT");
            info.ArgumentList.Add(program ?? "dotnet");
        }
        if (program == null) info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pelorin.Server.dll"));
        foreach (var arg in args) info.ArgumentList.Add(arg);
        // The tests' own settings must not leak in: the process sees only what the test gives it.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("ASPNETCORE_", StringComparison.Ordinal) || k.Contains("__", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>()) info.Environment[key] = value;
        return new ServerProcess(Process.Start(info) ?? throw new InvalidOperationException("the server did not start"));
    }

    /// <summary>Starts the server and waits until it listens (or fails with what it printed).</summary>
    public static async Task<ServerProcess> StartAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? program = null)
    {
        var server = Launch(args, environment, program);
        var exited = server._process.WaitForExitAsync();
        var first = await Task.WhenAny(server._listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
        if (first != server._listening.Task)
        {
            var why = exited.IsCompleted ? $"exited with {server._process.ExitCode}" : "did not listen within 60 s";
            await server.DisposeAsync();
            throw new InvalidOperationException($"the server {why}:\n{server.Output}\n{server.Errors}");
        }
        server.BaseAddress = server._listening.Task.Result;
        return server;
    }

    /// <summary>Runs a server process that should end by itself; its exit code, or a failure after 60 s.</summary>
    public static async Task<(int ExitCode, string Output, string Errors)> RunToExitAsync(IEnumerable<string> args,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        await using var server = Launch(args, environment);
        return (await server.WaitForExitAsync(TimeSpan.FromSeconds(60)), server.Output, server.Errors);
    }

    /// <summary>Sends a signal (SIGTERM: 15, SIGINT: 2) to the process.</summary>
    public void Signal(int signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Waits for the process to end; its exit code.</summary>
    public async Task<int> WaitForExitAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try { await _process.WaitForExitAsync(cancel.Token); }
        catch (OperationCanceledException) { throw new TimeoutException($"the server did not exit within {timeout}:\n{Output}\n{Errors}"); }
        _process.WaitForExit(); // the last lines of output
        return _process.ExitCode;
    }

    /// <summary>A loopback port nothing listens on (at the moment of asking).</summary>
    public static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}
