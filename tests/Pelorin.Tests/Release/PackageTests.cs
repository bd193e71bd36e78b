/*
 * Tests the game as a player installs it, by running external programs and looking at their exit
 * codes, output and files. The package test goes in a fixed order: build into a temporary dist
 * folder, unpack the .deb, inspect its contents, run the unpacked game, then list the tarball. The
 * second test starts the built dll from an empty folder to show that content lookup does not
 * depend on the working directory. Both go through Run, which folds a timeout into an ordinary
 * failing exit code, and both delete their temporary folder in a finally block.
 */
using System.Diagnostics;

namespace Pelorin.Tests.Release;

/// <summary>
/// The player packages: the Linux .deb is built by tools/package.sh, unpacked into a temporary root and the installed
/// game started from there. Packaging takes about 40 s, so it runs when PELORIN_PACKAGE_TEST=1 (CI sets it).
/// </summary>
public sealed class PackageTests
{
    /// <summary>
    /// Looked for by exact file name directly in the installed application folder, so a library
    /// moved to a subfolder fails the test as well.
    /// </summary>
    static readonly string[] NativeLibraries = ["libraylib.so", "libSkiaSharp.so", "libHarfBuzzSharp.so", "libe_sqlite3.so", "libcoreclr.so"];

    [SkippableFact]
    public void The_deb_installs_a_launcher_menu_entry_and_icons_and_the_installed_game_runs()
    {
        // Both skips work by throwing, so they come before the temporary folder is created and
        // leave nothing to clean up.
        Skip.IfNot(Environment.GetEnvironmentVariable("PELORIN_PACKAGE_TEST") == "1", "set PELORIN_PACKAGE_TEST=1 to build the packages (about 40 s)");
        Skip.If(FindTool("dpkg-deb") == null, "dpkg-deb is not installed");
        var dir = Path.Combine(Path.GetTempPath(), "pelorin-package-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var dist = Path.Combine(dir, "dist");
            // The version given here comes back in the names of the .deb and the tarball, in the
            // control fields and in the tarball's top folder, so a change to it must be made in
            // those checks too. The limit is ten minutes.
            var (code, output) = Run("bash", RepoRoot(), 600_000, Path.Combine(RepoRoot(), "tools", "package.sh"), "--rid", "linux-x64", "--version", "1.2.3", "--out", dist);
            Assert.True(code == 0, "package.sh: " + output);
            var deb = Path.Combine(dist, "pelorin_1.2.3_amd64.deb");
            Assert.True(File.Exists(deb), "the .deb is named by package, version and architecture");

            var root = Path.Combine(dir, "root");
            (code, output) = Run("dpkg-deb", dir, 120_000, "-x", deb, root);
            Assert.True(code == 0, "dpkg-deb -x: " + output);
            (code, output) = Run("dpkg-deb", dir, 30_000, "-f", deb, "Package", "Version", "Architecture");
            // Run joins stderr to stdout, so this equality also fails if dpkg-deb prints a
            // warning. Trim only takes off the newline at the end.
            Assert.Equal("Package: pelorin\nVersion: 1.2.3\nArchitecture: amd64", output.Trim());

            var app = Path.Combine(root, "usr", "lib", "pelorin");
            // The launcher names the absolute installed path, which does not exist under the
            // temporary root; that is why its text is checked here and the game's own executable
            // is started further down.
            Assert.Contains("PELORIN_COMMAND=pelorin exec /usr/lib/pelorin/Pelorin ", File.ReadAllText(Path.Combine(root, "usr", "bin", "pelorin")));
            // Only folders other packages share, or the package's own: removing it warns about none left non-empty.
            (code, output) = Run("dpkg-deb", dir, 30_000, "-c", deb);
            // In the listing a folder's line starts with 'd' and ends with its path. Taking the
            // last column and trimming the slash turns "./usr/lib/" into "./usr/lib" and the root
            // entry "./" into ".", the forms compared below.
            var folders = output.Split('\n').Where(l => l.StartsWith('d')).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[^1].TrimEnd('/'));
            Assert.All(folders, f => Assert.True(f is "." or "./usr" or "./usr/bin" or "./usr/lib" or "./usr/share" or "./usr/share/applications" or "./usr/share/icons"
                || f.StartsWith("./usr/lib/pelorin") || f.StartsWith("./usr/share/icons/hicolor"), f + " belongs to no other package"));
            Assert.True(IsExecutable(Path.Combine(root, "usr", "bin", "pelorin")), "the launcher is executable");
            var entry = File.ReadAllLines(Path.Combine(root, "usr", "share", "applications", "pelorin.desktop"));
            Assert.Contains("Exec=pelorin", entry);
            Assert.Contains("Icon=pelorin", entry);
            Assert.Contains(entry, line => line.StartsWith("Categories=") && line.Contains("Game;"));
            foreach (int size in Pelorin.UI.Art.AppIconPainter.ThemeSizes)
                Assert.True(File.Exists(Path.Combine(root, "usr", "share", "icons", "hicolor", $"{size}x{size}", "apps", "pelorin.png")), $"icon {size}x{size}");
            foreach (var lib in NativeLibraries) Assert.True(File.Exists(Path.Combine(app, lib)), lib + " travels with the game");
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(app, "content", "fonts")));
            Assert.Empty(Directory.GetFiles(app, "*.pdb"));

            // Started from elsewhere, the installed game finds its content next to itself and writes only to its data folder.
            var before = Directory.GetFileSystemEntries(app, "*", SearchOption.AllDirectories).Length;
            // The data folder lies outside the application folder, so the entry count taken just
            // before can be compared after the run: a file created beside the executable would
            // raise it.
            var data = Path.Combine(dir, "data");
            (code, output) = Run(Path.Combine(app, "Pelorin"), dir, 120_000, "--headless", "--frames", "20", "--fixed-step", "16", "--data-dir", data);
            Assert.True(code == 0, "installed game: " + output);
            Assert.Contains("Pelorin exiting", File.ReadAllText(Path.Combine(data, "logs", "pelorin.log")));
            Assert.Equal(before, Directory.GetFileSystemEntries(app, "*", SearchOption.AllDirectories).Length);

            var tar = Path.Combine(dist, "pelorin-1.2.3-linux-x64.tar.gz");
            (code, output) = Run("tar", dir, 60_000, "-tzf", tar);
            // The newline pins the whole entry name; without it "pelorin-1.2.3/Pelorin.dll" would
            // match as well.
            Assert.Contains("pelorin-1.2.3/Pelorin\n", output);
            Assert.Contains("pelorin-1.2.3/content/fonts/", output);
        }
        finally
        {
            // An exception thrown from finally would replace the assertion that failed, so an
            // IOException during cleanup is dropped.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_game_finds_its_content_next_to_its_executable_from_any_working_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pelorin-cwd-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Pelorin.Desktop.dll");
            var (code, output) = Run("dotnet", dir, 120_000, "exec", dll, "--headless", "--frames", "20", "--fixed-step", "16", "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, output);
            var log = File.ReadAllText(Path.Combine(dir, "data", "logs", "pelorin.log"));
            Assert.DoesNotContain("[error]", log);
            // The data folder must be the only thing in the working folder afterwards, so a log or
            // settings file written relative to it fails here.
            Assert.Equal(["data"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the exit code with stdout followed by stderr. A timeout gives code -1 and a message
    /// as the output, so callers that assert on code 0 report it like any other failure.
    /// </summary>
    static (int Code, string Output) Run(string file, string workingDir, int timeoutMs, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = workingDir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        // Both pipes are drained while the process runs. If one were left unread, a talkative
        // child would fill its buffer, block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(true);
            return (-1, $"{file} did not finish in {timeoutMs} ms");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// The Windows test comes first because GetUnixFileMode throws there; the short circuit makes
    /// the answer false instead.
    /// </summary>
    static bool IsExecutable(string path) => !OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0;

    static string? FindTool(string name)
    {
        // The first match in PATH order wins. Empty entries are passed over, since combining one
        // with the name would look in the current directory.
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (d.Length > 0 && File.Exists(Path.Combine(d, name))) return Path.Combine(d, name);
        return null;
    }

    static string RepoRoot()
    {
        // Climbs from the test output folder to the first parent that holds Pelorin.slnx. Going
        // past the file system root makes d null, which ends the loop and leads to the exception.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Pelorin.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("the tests run inside the repository");
    }
}
