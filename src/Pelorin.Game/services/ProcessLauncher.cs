using System.ComponentModel;
using System.Diagnostics;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>Starts a program with an argument list; tests swap in a recorder so nothing is launched.</summary>
public interface IProcessLauncher
{
    /// <summary>Starts <paramref name="program"/> with each argument passed as one argument; false when it cannot start.</summary>
    bool Launch(string program, IReadOnlyList<string> arguments);
}

/// <summary>
/// Starts programs directly, never through a shell: every argument goes into <see cref="ProcessStartInfo.ArgumentList"/>,
/// so a quote, space, ";" or "&amp;" inside one cannot split it or run anything else. Does not wait for the program.
/// </summary>
public sealed class SystemProcessLauncher : IProcessLauncher
{
    public bool Launch(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        for (int i = 0; i < arguments.Count; i++) info.ArgumentList.Add(arguments[i]);
        try
        {
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"could not start {program}: {ex.Message}");
            return false;
        }
    }
}
