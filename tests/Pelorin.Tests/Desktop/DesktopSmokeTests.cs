/*
 * Starts the built desktop program as a separate process, lets it run for 120 frames and then
 * inspects what it left behind: the exit code, a screenshot and the preference database. All
 * output goes to a temporary folder that is removed at the end.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Pelorin.Tests.Desktop;

/// <summary>Runs the real desktop program in a window (needs a display; under CI use xvfb-run -a).</summary>
public sealed class DesktopSmokeTests
{
    /// <summary>
    /// Either an X11 or a Wayland variable is enough. With neither set the test is skipped, not
    /// failed.
    /// </summary>
    static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    [SkippableFact]
    public void The_program_runs_120_frames_saves_a_screenshot_and_keeps_preferences()
    {
        Skip.IfNot(HasDisplay, "no display");
        var dir = Path.Combine(Path.GetTempPath(), "pelorin-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var dll = Path.Combine(AppContext.BaseDirectory, "Pelorin.Desktop.dll");
            Assert.True(File.Exists(dll), "the desktop program is built next to the tests");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            // ArgumentList passes each value as its own argument, so paths with spaces need no
            // quoting.
            foreach (var a in new[] { "exec", dll, "--frames", "120", "--screenshot", shot, "--data-dir", dir }) psi.ArgumentList.Add(a);

            using var process = Process.Start(psi)!;
            // Both streams are read before waiting; otherwise a full pipe would block the program
            // and the wait would time out.
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(120_000), "the program ends by itself");

            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {stderr.Result}{stdout.Result}");
            var image = PngImage.Read(shot);
            Assert.Equal((540, 960), (image.Width, image.Height));
            Assert.True(image.DistinctColours() > 1, "the screenshot shows more than one colour");
            Assert.True(CountPrefs(Path.Combine(dir, "prefs.db")) > 0, "the run stored preferences");
        }
        finally
        {
            // A file that is still held open makes the delete fail; ignoring that keeps it from
            // hiding the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static long CountPrefs(string path)
    {
        // Read-only mode fails on a missing database instead of creating one. Without pooling,
        // disposing the connection releases the file, so the folder can be deleted.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM prefs;";
        return (long)cmd.ExecuteScalar()!;
    }
}
