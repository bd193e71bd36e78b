using BenchmarkDotNet.Running;
using Pelorin.Bench;

// "frames NAME" runs a frame/allocation probe; anything else goes to BenchmarkDotNet's switcher
// (for example: --filter '*MsgBus*').
if (args.Length > 0 && args[0] == "frames")
    return FrameProbes.Run(args.Length > 1 ? args[1] : null);
// "serverload [CLIENTS] [SECONDS]" runs the companion server on loopback under that many clients (200, 60 s).
if (args.Length > 0 && args[0] == "serverload")
    return await Pelorin.Bench.Server.ServerLoad.RunAsync(args.Length > 1 ? int.Parse(args[1]) : 200, args.Length > 2 ? int.Parse(args[2]) : 60);
// "leaderboard1m [PLAYERS] [SECONDS] [CLIENTS] [sqlite|postgres|redis]": one board of a million players on SQLite,
// PostgreSQL and Redis, side by side (or on the one store named).
if (args.Length > 0 && args[0] == "leaderboard1m")
    return await Pelorin.Bench.Server.LeaderboardScale.RunAsync(args.Length > 1 ? int.Parse(args[1]) : 1_000_000,
        args.Length > 2 ? int.Parse(args[2]) : 20, args.Length > 3 ? int.Parse(args[3]) : 32, args.Length > 4 ? args[4] : null);
// "dashboard10m [EVENTS]": the maker's pages timed over that many analytics events (10,000,000) on SQLite.
if (args.Length > 0 && args[0] == "dashboard10m")
    return await Pelorin.Bench.Server.DashboardScale.RunAsync(args.Length > 1 ? long.Parse(args[1]) : 10_000_000);
BenchmarkSwitcher.FromAssembly(typeof(FrameProbes).Assembly).Run(args);
return 0;
