/*
 * Launches the built program as a child process and judges it by its exit code, stdout, stderr and
 * log file. The cases cover bad options, unusable data folders, a second instance, a full disk, a
 * missing sound card and missing or damaged content. Content cases run from an install that
 * LinkedInstall builds out of links with one file left out, where DamagedInstall then puts a
 * broken replacement. A fault in a required file must end start-up with one line naming it, while
 * a fault in an optional one is reported and a level is still won.
 */
using System.Diagnostics;
using Pelorin.Desktop;
using Pelorin.Engine;

namespace Pelorin.Tests.Reliability;

/// <summary>Start-up of the real program against bad options, data folders and content: one line, a documented exit code.</summary>
public sealed class StartupFaultTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets an empty folder and the
    /// fixed names below it, such as "install" and "data", do not collide.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-start-" + Guid.NewGuid().ToString("N"));

    public StartupFaultTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Each row holds a label for failures, the arguments, and a text stderr must contain. The data
    /// is static and cannot know the folder of an instance, so "{file}" stands in until the test
    /// replaces it with a real path.
    /// </summary>
    public static TheoryData<string, string[], string> BadStarts => new()
    {
        { "a data folder that is a file", ["--data-dir", "{file}", "--headless", "--frames", "5"], "is a file" },
        { "an unknown language", ["--lang", "Klingon", "--headless", "--frames", "5"], "English, ChineseSimplified, ChineseTraditional" },
        { "a level beyond the designed ones", ["--level", "999999", "--headless", "--frames", "5"], "from 1 to 3000" },
        { "a level at the integer limit", ["--level", "2147483647", "--headless", "--frames", "5"], "from 1 to 3000" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void A_bad_start_prints_one_line_and_exits_2(string what, string[] args, string message)
    {
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "x");
        var r = DesktopProcess.Run(args.Select(a => a == "{file}" ? file : a).ToArray());
        Assert.True(r.ExitCode == ExitCodes.BadOptions, $"{what}: exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains(message, r.Stderr);
        // Dropping empty entries removes the piece after the final line break, so this counts real
        // lines and a stack trace would fail it.
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [SkippableFact]
    public void A_new_data_folder_under_a_read_only_mount_exits_2_with_one_line()
    {
        using var disk = SmallDisk.TryMount(64);
        Skip.If(disk == null, "no tmpfs (needs root)");
        // Remounted before the launch, so that creating the two missing folder levels is what
        // fails.
        disk.ReadOnly();
        var r = DesktopProcess.Run("--data-dir", Path.Combine(disk.Dir, "new", "folder"), "--headless", "--frames", "5");
        Assert.Equal(ExitCodes.BadOptions, r.ExitCode);
        Assert.Contains("cannot be created", r.Stderr);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Headless_autoplay_without_a_fixed_step_steps_16_ms_and_wins()
    {
        // The 16 ms default depends on --headless: the same autoplay option without it leaves the
        // step unset.
        Assert.Equal(16, CommandLine.Parse(["--headless", "--autoplay", "3"]).Options!.FixedStepMs);
        Assert.Null(CommandLine.Parse(["--autoplay", "3"]).Options!.FixedStepMs);
        var r = DesktopProcess.Run("--headless", "--autoplay", "2", "--data-dir", _dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // A fresh folder starts at level 1, so two wins end on level 3.
        Assert.Contains("levels_won=2 level=3", r.Stdout);
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_exits_5()
    {
        // No --frames limit is given, so this game keeps running until the finally block kills it.
        using var first = Process.Start(DesktopProcess.StartInfo(DesktopProcess.Dll, "--headless", "--fixed-step", "16", "--data-dir", _dir))!;
        // Both redirected streams must be drained, or the child could block on a full pipe.
        first.BeginErrorReadLine();
        first.BeginOutputReadLine();
        try
        {
            // The log file is the sign that the first game has got far enough to hold the folder;
            // starting the second one sooner would be a race.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(_dir, "logs", "pelorin.log")), 30_000));
            var second = DesktopProcess.Run("--headless", "--frames", "5", "--data-dir", _dir);
            Assert.Equal(ExitCodes.AlreadyRunning, second.ExitCode);
            Assert.Contains("already running", second.Stderr);
            Assert.False(first.HasExited);
        }
        finally
        {
            // Kill returns before the process is gone, so the wait is needed before the folder is
            // tried again.
            first.Kill();
            first.WaitForExit();
        }
        // The lock goes with the process, however it ended.
        Assert.Equal(0, DesktopProcess.Run("--headless", "--frames", "5", "--data-dir", _dir).ExitCode);
    }

    [SkippableFact]
    public void A_full_disk_at_start_keeps_the_save_and_play_goes_on_from_it()
    {
        using var disk = SmallDisk.TryMount(200);
        Skip.If(disk == null, "no tmpfs (needs root)");
        SmallDisk.WriteSave(disk.Dir, ("Pelorin._CurLv", "int", 6L), ("RZCoin", "int", 500L), ("FirstLogin", "int", 1L));
        disk.Fill();
        var r = DesktopProcess.Run("--headless", "--autoplay", "1", "--data-dir", disk.Dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("level=7", r.Stdout);
        // A full disk is no damage, so the save must not have been set aside.
        Assert.Empty(Directory.GetFiles(disk.Dir, "prefs.db.corrupt-*"));
        Assert.Empty(r.OtherStderrLines);

        disk.Free();
        // The first run won level 6 but had no room to store it. This run therefore starts from 6
        // again and ends on 7, not 8, and this time the 7 is on disk.
        r = DesktopProcess.Run("--headless", "--autoplay", "1", "--data-dir", disk.Dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("level=7", r.Stdout);
        Assert.Equal(7L, SmallDisk.ReadSave(disk.Dir)["Pelorin._CurLv"]);
    }

    /// <summary>
    /// Either an X11 or a Wayland display will do, and a variable set to an empty text counts as
    /// none.
    /// </summary>
    static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    [SkippableFact]
    public void Without_a_sound_card_stderr_stays_clean_and_one_log_line_says_sound_is_off()
    {
        Skip.IfNot(HasDisplay, "no display");
        Skip.If(Directory.Exists("/dev/snd"), "this machine has a sound card");
        // Runs without --headless, which is why the test needs a display.
        var r = DesktopProcess.Run("--frames", "10", "--data-dir", _dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Empty(r.OtherStderrLines);
        Assert.Single(File.ReadAllLines(Path.Combine(_dir, "logs", "pelorin.log")), l => l.Contains("sound is off"));
    }

    public static TheoryData<string> RequiredFiles => new() { "cfg/levels/lvdata.txt", "cfg/Color.txt", RequiredContent.DefaultFont };

    [Theory]
    [MemberData(nameof(RequiredFiles))]
    public void A_missing_required_file_stops_start_up_naming_it_with_exit_4(string missing)
    {
        var install = LinkedInstall(missing);
        var r = DesktopProcess.RunDll(Path.Combine(install, "Pelorin.Desktop.dll"), "--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(r.ExitCode == ExitCodes.MissingContent, $"exit {r.ExitCode}: {r.Stderr}");
        // Only the file name is looked for, so the message is free to give any form of the path.
        Assert.Contains(Path.GetFileName(missing), r.Stderr);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>What is put in place of a shipped content file.</summary>
    public enum Damage { Garbage, CutInHalf, NamedPipe }

    public static TheoryData<string, Damage> DamagedRequiredFiles => new()
    {
        { RequiredContent.DefaultFont, Damage.Garbage },
        { RequiredContent.DefaultFont, Damage.CutInHalf },
        { "UI/Pelorin.json", Damage.CutInHalf },
        { "UI/SplashWnd.json", Damage.Garbage },
        { "UI/Pelorin/MainWnd.json", Damage.CutInHalf },
        { "UI/Pelorin/MainWnd.json", Damage.NamedPipe },
        { "cfg/Color.txt", Damage.NamedPipe },
    };

    [Theory]
    [MemberData(nameof(DamagedRequiredFiles))]
    public void A_damaged_required_file_stops_start_up_naming_it_with_exit_4(string file, Damage damage)
    {
        var install = DamagedInstall(file, damage);
        var r = DesktopProcess.RunDll(Path.Combine(install, "Pelorin.Desktop.dll"), "--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(r.ExitCode == ExitCodes.MissingContent, $"{file} {damage}: exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains(Path.GetFileName(file), r.Stderr);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    public static TheoryData<string, Damage> DamagedOptionalFiles => new()
    {
        { "fonts/Dosis-SemiBold.otf", Damage.Garbage },
        { "sounds/click.wav", Damage.NamedPipe },
        { "cfg/sound.txt", Damage.NamedPipe },
        { "settings.json", Damage.NamedPipe },
    };

    [Theory]
    [MemberData(nameof(DamagedOptionalFiles))]
    public void A_damaged_optional_file_is_logged_and_play_goes_on(string file, Damage damage)
    {
        var install = DamagedInstall(file, damage);
        var r = DesktopProcess.RunDll(Path.Combine(install, "Pelorin.Desktop.dll"), "--headless", "--autoplay", "1", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(r.ExitCode == 0, $"{file} {damage}: exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("levels_won=1", r.Stdout);
        // The report may be in the log or on stderr, so both are searched as one text.
        Assert.Contains(Path.GetFileName(file), File.ReadAllText(Path.Combine(_dir, "data", "logs", "pelorin.log")) + r.Stderr);
    }

    /// <summary>A linked install whose <paramref name="file"/> is replaced by a damaged one of its own.</summary>
    string DamagedInstall(string file, Damage damage)
    {
        var original = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", file));
        // Leaving the file out matters: a link in its place would send the damage written below
        // through to the shared original. The folder around it is a real one, so the new file
        // stays inside this install.
        var install = LinkedInstall(file);
        var target = Path.Combine(install, "content", file);
        switch (damage)
        {
            case Damage.Garbage: File.WriteAllText(target, "not what this file should hold\n" + new string('#', 4000)); break;
            // Integer division rounds down, so 1001 bytes would be cut to 500.
            case Damage.CutInHalf: File.WriteAllBytes(target, original[..(original.Length / 2)]); break;
            // Opening a pipe that has no writer blocks the reader, so a program that simply opened
            // this file would hang instead of reporting it.
            case Damage.NamedPipe:
                using (var mkfifo = Process.Start("mkfifo", [target])) mkfifo.WaitForExit();
                break;
        }
        return install;
    }

    [Fact]
    public void A_missing_sound_table_is_logged_and_play_goes_on()
    {
        var install = LinkedInstall("cfg/sound.txt");
        var r = DesktopProcess.RunDll(Path.Combine(install, "Pelorin.Desktop.dll"), "--headless", "--autoplay", "1", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Empty(r.OtherStderrLines);
        Assert.Single(r.Stderr.Split('\n'), l => l.Contains("cfg/sound"));
    }

    /// <summary>A copy of the installed program made of links, with one content file left out.</summary>
    string LinkedInstall(string missing)
    {
        // The folder name is fixed and neither copies nor links overwrite, so this can be called
        // only once per test case.
        var root = Path.Combine(_dir, "install");
        Link(AppContext.BaseDirectory.TrimEnd('/'), root, Path.Combine(AppContext.BaseDirectory, "content", missing));
        return root;
    }

    /// <summary>
    /// Mirrors one folder level and calls itself only where a real folder is needed. With
    /// content/cfg/Color.txt skipped, content and cfg become real folders holding links to their
    /// other files, while content/UI becomes a single link.
    /// </summary>
    static void Link(string from, string to, string skip)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            // Full paths are compared, so differences in how the two were put together do not
            // matter.
            if (Path.GetFullPath(file) == Path.GetFullPath(skip)) continue;
            var target = Path.Combine(to, Path.GetFileName(file));
            // The program's own files are copied: the host finds the program's folder from the real path of its dll.
            if (Path.GetFileName(file).StartsWith("Pelorin.Desktop.", StringComparison.Ordinal)) File.Copy(file, target);
            else File.CreateSymbolicLink(target, file);
        }
        foreach (var dir in Directory.GetDirectories(from))
        {
            // The slash added to the folder path below keeps a folder from matching a longer name:
            // "cfg" must not be taken for the parent of "cfg2/x".
            var name = Path.GetFileName(dir);
            // Only the content folder needs a deep copy; the rest can be one link each.
            if (name == "content" || Path.GetFullPath(skip).StartsWith(Path.GetFullPath(dir) + "/", StringComparison.Ordinal)) Link(dir, Path.Combine(to, name), skip);
            else Directory.CreateSymbolicLink(Path.Combine(to, name), dir);
        }
    }
}
