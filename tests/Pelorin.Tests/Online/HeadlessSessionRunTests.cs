using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Pelorin.Tests.Reliability;

namespace Pelorin.Tests.Online;

/// <summary>
/// The shipped program, headless, on two data folders with only <c>--server</c> set: each plays and quits, one is
/// killed mid-run, and the next starts upload what the last ones left, so the maker's sessions table fills with
/// every session and the killed one counted as a crash.
/// </summary>
[Collection(Harness.GameCollection.Name)]
public sealed class HeadlessSessionRunTests : IDisposable
{
    readonly TwoComputers _computers = new();

    public void Dispose() => _computers.Dispose();

    string[] Args(string dir, params string[] more) => [.. more, "--headless", "--data-dir", dir, "--server", _computers.Server.BaseUrl];

    void Run(string dir, params string[] more)
    {
        var result = DesktopProcess.Run(Args(dir, more));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
    }

    // A run long enough in frames for the sign-in, a batch and its answer.
    void Idle(string dir) => Run(dir, "--fixed-step", "16", "--frames", "1500");

    /// <summary>Starts the program and kills it once its session is written down, as a crash or the task manager would.</summary>
    void RunAndKill(string dir)
    {
        using var p = Process.Start(DesktopProcess.StartInfo(DesktopProcess.Dll, Args(dir, "--fixed-step", "16", "--frames", "100000")))!;
        p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        var file = Path.Combine(dir, "analytics-session.json");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // A checkpoint after the first: the session has some length.
        while (DateTime.UtcNow < deadline && !(File.Exists(file) && File.ReadAllText(file).Contains("\"seconds\":", StringComparison.Ordinal)
                   && !File.ReadAllText(file).Contains("\"seconds\":0,", StringComparison.Ordinal)))
            Thread.Sleep(50);
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        Assert.True(File.Exists(file), "the killed run wrote down no session");
    }

    [Fact]
    public async System.Threading.Tasks.Task Two_games_with_only_the_server_set_fill_the_sessions_table()
    {
        var (home, work) = (_computers.Home, _computers.Work);
        Run(home, "--autoplay", "2");
        Run(work, "--autoplay", "2");
        RunAndKill(work);
        Idle(home);
        Idle(work);

        var server = _computers.Server;
        await server.Server.Services.GetRequiredService<Pelorin.Server.Features.AnalyticsMaintenance>().RunOnceAsync(CancellationToken.None);
        var csv = server.Get("dashboard/sessions.csv").Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("sessions,median length (s),mean length (s),crash-free sessions,ads seen per session", csv[0]);
        // Home's first run, work's first and its killed one (each uploaded by the start after it); the idle runs'
        // own sessions wait in their queues for the next start.
        var figures = csv[1].Split(',');
        Assert.Equal("3", figures[0]);
        Assert.Equal("66.7%", figures[3]);
        Assert.True(double.Parse(figures[1], System.Globalization.CultureInfo.InvariantCulture) > 0, csv[1]);
        Console.WriteLine("sessions table after two games: " + csv[1]);
    }
}
