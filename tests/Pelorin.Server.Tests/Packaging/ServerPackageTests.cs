/*
 * Runs external Linux tools on the server's packaging and judges it by their exit codes, their
 * output and the files they leave. Run starts the tools, and both tests use Verify, which points
 * the unit at a program that exists before systemd-analyze reads it. The long test goes in order
 * through the build, the control data, the unpacked files, a live server and the tarball, with
 * later steps reading what earlier ones left under _dir. Dispose removes that folder at the end.
 */
using System.Diagnostics;
using System.Net;
using Pelorin.Server.Tests.Hosting;

namespace Pelorin.Server.Tests.Packaging;

/// <summary>
/// The server's packages: its systemd unit passes <c>systemd-analyze verify</c>, and (with PELORIN_PACKAGE_TEST=1,
/// as CI sets it; about 30 s) tools/package.sh builds the .deb and the tar.gz, whose layout is checked and whose
/// unpacked server runs on the package's settings and stops cleanly.
/// </summary>
public sealed class ServerPackageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own folder and
    /// leftovers of one can't satisfy another.
    /// </summary>
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pelorin-server-package-");

    /// <summary>
    /// The compiler fills in the path of this source file, and three steps up from its folder
    /// (Packaging, Pelorin.Server.Tests, tests) is the repository root. Moving the file to another
    /// depth breaks this, as does running the tests where the sources aren't at the path they were
    /// compiled from.
    /// </summary>
    static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    [SkippableFact]
    public void The_unit_passes_systemd_verification()
    {
        // Skip.If throws, so the test is reported as skipped, not passed, and nothing below it
        // runs.
        Skip.If(!File.Exists("/usr/bin/systemd-analyze"), "systemd-analyze is not installed");
        // verify wants the unit's program to exist: the built server stands in for the installed one.
        Verify(File.ReadAllText(Path.Combine(Repo(), "tools", "packaging", "server", "pelorin-server.service")),
            Path.Combine(AppContext.BaseDirectory, "Pelorin.Server"));
    }

    [SkippableFact]
    public async Task The_deb_and_the_tarball_hold_the_service_and_the_unpacked_server_runs()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("PELORIN_PACKAGE_TEST") == "1", "set PELORIN_PACKAGE_TEST=1 to build the packages (about 30 s)");
        Skip.If(!File.Exists("/usr/bin/dpkg-deb"), "dpkg-deb is not installed");
        var dist = Path.Combine(_dir.FullName, "dist");
        // The version given here comes back in the package's file name, its Version field and the
        // tarball's top folder, so all of them must change together. The build gets 600,000 ms,
        // ten minutes.
        var (code, output) = Run("bash", 600_000, Path.Combine(Repo(), "tools", "package.sh"), "--rid", "server-linux-x64", "--version", "2.3.4", "--out", dist);
        Assert.True(code == 0, "package.sh: " + output);
        var deb = Path.Combine(dist, "pelorin-server_2.3.4_amd64.deb");

        (code, output) = Run("dpkg-deb", 60_000, "-f", deb, "Package", "Version", "Architecture");
        // Run appends the error stream to the output, so this exact comparison also fails on a
        // warning from dpkg-deb.
        Assert.Equal("Package: pelorin-server\nVersion: 2.3.4\nArchitecture: amd64", output.Trim());
        var control = Path.Combine(_dir.FullName, "control");
        // The -e option extracts only the control data: the maintainer scripts and the conffiles
        // list.
        Assert.Equal(0, Run("dpkg-deb", 60_000, "-e", deb, control).Code);
        // dpkg keeps an administrator's edits to the files listed in conffiles on upgrade.
        // Comparing the whole text means the settings file must be the one entry.
        Assert.Equal("/etc/pelorin-server/appsettings.json", File.ReadAllText(Path.Combine(control, "conffiles")).Trim());
        // With -n the shell parses a script without executing it, so no user or folder is made on
        // the test machine.
        foreach (var script in new[] { "postinst", "prerm", "postrm" })
            Assert.True(Run("sh", 10_000, "-n", Path.Combine(control, script)).Code == 0, script + " is not a valid shell script");
        var postinst = File.ReadAllText(Path.Combine(control, "postinst"));
        Assert.Contains("adduser --system --group --home /var/lib/pelorin-server", postinst, StringComparison.Ordinal);
        // Mode 0600 lets only the file's owner read and write the installed environment file.
        Assert.Contains("-m 0600 /usr/share/pelorin-server/environment.example /etc/pelorin-server/environment", postinst, StringComparison.Ordinal);

        var root = Path.Combine(_dir.FullName, "root");
        // The -x option unpacks the files without installing the package or running its scripts,
        // so paths under root mirror those of an installed system.
        Assert.Equal(0, Run("dpkg-deb", 120_000, "-x", deb, root).Code);
        foreach (var file in new[] { "usr/lib/pelorin-server/Pelorin.Server", "usr/bin/pelorin-server", "usr/lib/systemd/system/pelorin-server.service",
                     "etc/pelorin-server/appsettings.json", "usr/share/pelorin-server/environment.example", "usr/share/doc/pelorin-server/server.md" })
            Assert.True(File.Exists(Path.Combine(root, file)), file + " is missing");
        var unit = File.ReadAllText(Path.Combine(root, "usr/lib/systemd/system/pelorin-server.service"));
        // The dash after EnvironmentFile= tells systemd to start the service even when that file
        // is missing.
        foreach (var line in new[] { "User=pelorin-server", "EnvironmentFile=-/etc/pelorin-server/environment", "StateDirectory=pelorin-server",
                     "ExecStart=/usr/lib/pelorin-server/Pelorin.Server serve --config /etc/pelorin-server/appsettings.json --data-dir /var/lib/pelorin-server" })
            Assert.Contains(line, unit, StringComparison.Ordinal);
        var server = Path.Combine(root, "usr/lib/pelorin-server/Pelorin.Server");
        if (File.Exists("/usr/bin/systemd-analyze")) Verify(unit, server);

        // The unpacked server on the package's own settings file (its data folder moved to a temporary one).
        var data = Path.Combine(_dir.FullName, "data");
        // Port 0 lets the system pick a free port, so the address has to be read from
        // running.BaseAddress afterwards. The arguments follow the unit's ExecStart, apart from
        // the data folder and the address.
        await using (var running = await ServerProcess.StartAsync(
                         ["serve", "--config", Path.Combine(root, "etc/pelorin-server/appsettings.json"), "--data-dir", data, "--urls", "http://127.0.0.1:0"],
                         program: server))
        {
            using var http = new HttpClient { BaseAddress = running.BaseAddress };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health/ready")).StatusCode);
            // Signal 15 is SIGTERM, which systemd sends by default to stop a service. An exit code
            // other than 0 would mark the service as failed.
            running.Signal(15);
            Assert.Equal(0, await running.WaitForExitAsync(TimeSpan.FromSeconds(30)));
        }

        var tarball = Path.Combine(dist, "pelorin-server-2.3.4-linux-x64.tar.gz");
        (code, output) = Run("tar", 60_000, "-tzf", tarball);
        Assert.Equal(0, code);
        // The output is split into lines so that a whole entry has to match; a longer path that
        // merely contains this text wouldn't count.
        Assert.Contains("pelorin-server-2.3.4/Pelorin.Server", output.Split('\n'));
        Assert.Contains("pelorin-server-2.3.4/server.md", output.Split('\n'));
    }

    /// <summary>systemd-analyze verify of <paramref name="unit"/> with its program at <paramref name="program"/>: no
    /// complaint about the unit (complaints about the host's other units are not the package's).</summary>
    void Verify(string unit, string program)
    {
        // The file keeps the service's own name because the filter below picks out complaints by
        // the text "pelorin-server".
        var file = Path.Combine(_dir.FullName, "pelorin-server.service");
        File.WriteAllText(file, unit.Replace("/usr/lib/pelorin-server/Pelorin.Server", program, StringComparison.Ordinal));
        var (code, output) = Run("/usr/bin/systemd-analyze", 60_000, "verify", file);
        var about = output.Split('\n').Where(l => l.Contains("pelorin-server", StringComparison.Ordinal)).ToList();
        // Both conditions count: a zero exit code can still come with warnings about the unit, and
        // the full output goes into the failure message.
        Assert.True(code == 0 && about.Count == 0, $"systemd-analyze verify ({code}):\n{output}");
    }

    /// <summary>
    /// Returns the exit code with standard output followed by standard error, not interleaved. A
    /// timeout gives code -1 and a short message in place of whatever the program had printed.
    /// </summary>
    static (int Code, string Output) Run(string file, int timeoutMs, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both streams are read while the program runs. Waiting for the exit first could hang,
        // because a child blocks once a pipe nobody reads is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // Passing true kills the child processes too, such as the tools that a bash script has
        // started.
        if (!process.WaitForExit(timeoutMs)) { process.Kill(true); return (-1, file + " timed out"); }
        return (process.ExitCode, output.Result + error.Result);
    }

    public void Dispose()
    {
        // A folder that can't be deleted is left behind, so cleanup doesn't turn a passed test
        // into a failed one.
        try { _dir.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
