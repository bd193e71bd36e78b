/*
 * Starts the desktop dll through "dotnet exec" and hands back its exit code and both output
 * streams. Run uses the dll beside the tests, RunDll takes any path, and both build the command
 * with StartInfo, which can also be used alone by a caller that wants to control the process
 * itself.
 */
using System.Diagnostics;

namespace Pelorin.Tests.Reliability;

/// <summary>Runs the built desktop program as a child process, as a player's shell would.</summary>
public static class DesktopProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Pelorin.Desktop.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        /// <summary>The stderr lines that are not the game's own log lines.</summary>
        public string[] OtherStderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => !System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[")).ToArray();
    }

    public static ProcessStartInfo StartInfo(string dll, params string[] args)
    {
        // Arguments after the dll path go to the program, not to dotnet, so the order matters.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    public static Result Run(params string[] args) => RunDll(Dll, args);

    public static Result RunDll(string dll, params string[] args)
    {
        using var p = Process.Start(StartInfo(dll, args))!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // A hang ends in an exception, not a Result, and the whole process tree is killed so
            // that no child outlives the test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end: " + string.Join(' ', args));
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
