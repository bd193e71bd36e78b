using System.Diagnostics;
using Pelorin;
using Pelorin.Bench.Core;
using Pelorin.Engine;
using Pelorin.Sdk.Games;
using Pelorin.Server;

namespace Pelorin.Bench.Services;

/// <summary>
/// A returning player on the main menu of a game connected to a real companion server: signed in, the live
/// ranking loaded, analytics started. While nothing happens, the leaderboard and analytics clients must add
/// nothing to a frame: measured on the main thread over 10,000 headless frames.
/// </summary>
public static class ServicesIdleProbe
{
    const int MeasuredFrames = 10_000;

    [FrameProbe("services-idle")]
    public static int Run()
    {
        GameSession.Start();
        Log.EchoToConsole = false;
        var root = Directory.CreateTempSubdirectory("pelorin-bench-services-");
        var serverDir = Directory.CreateDirectory(Path.Combine(root.FullName, "server"));
        var dataDir = Directory.CreateDirectory(Path.Combine(root.FullName, "game")).FullName;
        try
        {
            var server = PelorinServer.StartAsync(new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = serverDir.FullName }, _ => { }).GetAwaiter().GetResult();
            try
            {
                using var run = new HeadlessGameRun("services", dataDir);
                var host = run.Host;
                host.Preferences.SetInt(MainMenuController.FirstLoginKey, 1);
                GameBoot.Install(host, new GameBootOptions
                {
                    Settings = new Dictionary<string, string> { [GamesServicesHost.ServerSetting] = server.BaseAddress.AbsoluteUri },
                });
                var deadline = Stopwatch.StartNew();
                while (!GamesPlatform.IsAuthenticated && deadline.Elapsed < TimeSpan.FromSeconds(20)) { host.RunFrame(); Thread.Sleep(1); }
                if (!GamesPlatform.IsAuthenticated) { Console.WriteLine("services-idle: no sign-in"); return 1; }
                MsgBus.SendStringLong(MessageId.ReportScore, GameParams._LeaderboardId, 5);
                for (int i = 0; i < 200; i++) { host.RunFrame(); Thread.Sleep(1); }
                MsgBus.SendString(MessageId.BeginRealTimePhb, GameParams._LeaderboardId);
                var live = GameSession.Current.Registry!.Get<LeaderboardController>()!;
                while (live.Live?.Own == null && deadline.Elapsed < TimeSpan.FromSeconds(20)) { host.RunFrame(); Thread.Sleep(1); }
                // Let the last answers and the first analytics upload settle, then measure.
                for (int i = 0; i < 1000; i++) { host.RunFrame(); Thread.Sleep(1); }
                for (int i = 0; i < 2400; i++) host.RunFrame();

                var (bytes, elapsed) = run.Measure("services-idle", MeasuredFrames);
                Console.WriteLine($"services-idle: rank {MsgBus.SendNil(MessageId.GetMyRank)?.AsLong()}, {MeasuredFrames} frames, " +
                    HeadlessGameRun.PerFrame(bytes, elapsed, MeasuredFrames));
                return bytes == 0 ? 0 : 1;
            }
            finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }
        finally
        {
            GameSession.Start();
            try { root.Delete(true); } catch (IOException) { }
        }
    }
}
