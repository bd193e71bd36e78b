using System.Diagnostics;
using Pelorin.Engine;

namespace Pelorin.Bench;

/// <summary>
/// From process start to the first drawn splash frame: starts the desktop program with <c>--start-probe</c> on a
/// fresh data folder a few times and reports what it prints, and the time to its line as seen from outside. Run it
/// on the published game too: <c>PELORIN_START_EXE=/usr/lib/pelorin/Pelorin</c>.
/// </summary>
internal static class StartupProbe
{
    const int Runs = 7;

    [FrameProbe("start", NeedsDisplay = true)]
    static int Run()
    {
        var exe = Environment.GetEnvironmentVariable("PELORIN_START_EXE");
        var inside = new List<double>();
        var outside = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var data = Directory.CreateTempSubdirectory("pelorin-start-").FullName;
            var psi = exe is { Length: > 0 }
                ? new ProcessStartInfo(exe)
                : new ProcessStartInfo("dotnet") { ArgumentList = { "exec", Path.Combine(AppContext.BaseDirectory, "Pelorin.Desktop.dll") } };
            psi.ArgumentList.Add("--start-probe");
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(data);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            _ = p.StandardError.ReadToEndAsync();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null && !line.StartsWith("start:", StringComparison.Ordinal)) { }
            outside.Add(watch.Elapsed.TotalMilliseconds);
            p.WaitForExit(30_000);
            if (line != null && double.TryParse(line.Split(' ')[4], System.Globalization.CultureInfo.InvariantCulture, out var ms)) inside.Add(ms);
            if (i == 0) Console.WriteLine(line ?? "start: the program printed no start line");
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        inside.Sort();
        outside.Sort();
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        Console.WriteLine($"start: {exe ?? "dotnet exec Pelorin.Desktop.dll"}, {Runs} runs, median {Median(inside):F0} ms from process start " +
                          $"to the first splash frame (best {(inside.Count > 0 ? inside[0] : double.NaN):F0}), {Median(outside):F0} ms seen from the launcher, load {load}");
        return inside.Count == Runs ? 0 : 1;
    }

    static double Median(List<double> v) => v.Count == 0 ? double.NaN : v[v.Count / 2];
}
