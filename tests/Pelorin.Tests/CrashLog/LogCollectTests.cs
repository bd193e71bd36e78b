/*
 * Exercises the crash log end to end: entries reach LogCollect through the game loop or a direct
 * Handle call, travel as upload requests to a CompanionServer, and are read back as crash groups
 * or counted as requests. Session boots a game with a chosen running version and an optionally
 * prepared store. Settle runs before a test feeds entries, because the version check decides
 * whether uploads go out, and again afterwards, so that requests in flight are finished before
 * they are counted. Collector follows the currently running game, which lets one test run two
 * sessions in turn.
 */
using Pelorin.Server.Storage;
using Pelorin.Engine;
using Pelorin.Server.Logs;
using Pelorin.Tests.CrossPromo;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.CrashLog;

/// <summary>The crash log against the companion server's log server and store page.</summary>
[Collection(GameCollection.Name)]
public sealed class LogCollectTests
{
    /// <summary>
    /// Looked up on each use, because a new session brings a new MainScript; a cached reference
    /// would point at the previous run's collector.
    /// </summary>
    static LogCollect Collector => MainScript.Instance!.GameObject.GetComponent<LogCollect>()!;

    static IReadOnlyList<Pelorin.Services.Storage.CrashGroup> Groups(CompanionServer server) =>
        ((LogStores)server.Server.Services.GetService(typeof(LogStores))!).Crashes.ListAsync(100).GetAwaiter().GetResult();

    static PromoSession Session(CompanionServer server, string version = "1.0", Action<KeyValueStore>? stored = null) =>
        new(server, stored: stored, settings: new() { ["crossPromo.host"] = "", ["product.version"] = version });

    static int Uploads(PromoSession s) => s.Requests("/index.php/index/Logs").Count();

    /// <summary>Waits for the version check to answer, then for the uploads to settle.</summary>
    static void Settle(PromoSession s)
    {
        Assert.True(s.WaitFor(() => !Collector.CheckingVersion));
        Assert.True(s.WaitFor(() => s.H.Host.Web.InFlight == 0));
    }

    sealed class Thrower : Component
    {
        public int Left = 1;

        protected override void Update()
        {
            // The counter drops on each frame, so Left = 1 throws on the first update and lets the
            // later ones pass.
            if (Left-- > 0) throw new InvalidOperationException("pit 99 does not exist");
        }
    }

    [Fact]
    public void An_exception_thrown_in_the_game_loop_shows_up_once_on_the_crash_page()
    {
        using var server = new CompanionServer();
        using var s = Session(server);
        Settle(s);
        var thrower = MainScript.Instance!.GameObject.AddComponent<Thrower>();
        // Thrown once: repeats in a row are folded by the rule the sequence table below covers, but on a busy machine
        // any other log line between two frames (an ad slot, a slow sign-in) makes a repeat count as new.
        thrower.Left = 1;
        s.H.Step(5);
        Assert.True(s.WaitFor(() => Groups(server).Count == 1 && s.H.Host.Web.InFlight == 0));
        s.Idle(0.2);
        var group = Groups(server).Single();
        Assert.Equal(1, group.Count);
        Assert.Equal("Exception: update of Thrower on main: System.InvalidOperationException: pit 99 does not exist", group.Message);
        Assert.Contains("deviceName: desktop\n", group.LatestReport);
        // The report is cut from its stack trace label onwards, so the method name has to appear
        // in the trace and not merely somewhere in the report.
        Assert.Contains("Thrower.Update()", group.LatestReport[group.LatestReport.IndexOf("stack trace:", StringComparison.Ordinal)..]);
        Assert.Equal([("1.0", 1L)], group.Versions);
        Assert.Contains("pit 99 does not exist", server.Get("crashes"));
    }

    /// <summary>
    /// Each row pairs the entries handed over with the uploads expected. An entry is compared with
    /// the one before it by kind, text and trace together: changing the trace from A to B, or the
    /// kind from Error to Exception, makes it count as new.
    /// </summary>
    public static TheoryData<(LogKind Kind, string Text, string Trace)[], int> Sequences => new()
    {
        // The same exception twice in a row: once. Again after another message: again.
        { [(LogKind.Exception, "boom", "at A"), (LogKind.Exception, "boom", "at A")], 1 },
        { [(LogKind.Exception, "boom", "at A"), (LogKind.Log, "tick", ""), (LogKind.Exception, "boom", "at A")], 2 },
        { [(LogKind.Exception, "boom", "at A"), (LogKind.Exception, "boom", "at B")], 2 },
        { [(LogKind.Error, "lost", "at A"), (LogKind.Exception, "lost", "at A")], 2 },
        // The phone's graphics errors, warnings, plain lines and empty entries are never sent.
        { [(LogKind.Error, "eglSwap: EGL_BAD_ALLOC", "at A"), (LogKind.Error, "EGL_BAD_NATIVE_WINDOW", "")], 0 },
        { [(LogKind.Warning, "slow", "at A"), (LogKind.Log, "hello", "at A"), (LogKind.Exception, "", "")], 0 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Entries_are_filtered_and_sent_once_per_distinct_message((LogKind Kind, string Text, string Trace)[] entries, int sent)
    {
        using var server = new CompanionServer();
        using var s = Session(server);
        Settle(s);
        // Counting from a baseline keeps any upload made during start-up out of the result.
        int before = Uploads(s);
        foreach (var (kind, text, trace) in entries) Collector.Handle(kind, text, trace);
        Settle(s);
        Assert.Equal(before + sent, Uploads(s));
    }

    [Fact]
    public void An_error_raised_over_and_over_sends_at_most_fifty_reports_in_a_run()
    {
        using var server = new CompanionServer();
        using var s = Session(server);
        Settle(s);
        // The frame number makes each text distinct, so the folding of repeats can't hold the
        // count down; ten entries more than the limit are offered, and the cap alone has to stop
        // them.
        for (int i = 0; i < LogCollect.MaxReportsPerRun + 10; i++) Collector.Handle(LogKind.Error, "frame " + i + " failed", "at A");
        Settle(s);
        Assert.Equal(LogCollect.MaxReportsPerRun, Uploads(s));
        Assert.Equal(LogCollect.MaxReportsPerRun, Collector.SentCount);
    }

    /// <summary>
    /// Columns are the running version, whether it uploads, and how the stored 1.5 is held. A
    /// running version equal to the stored one still sends; 1.4 is below it and stays silent.
    /// </summary>
    [Theory]
    [InlineData("1.4", false, false)]
    [InlineData("1.5", true, false)]
    [InlineData("1.6", true, false)]
    [InlineData("1.4", false, true)]
    [InlineData("1.5", true, true)]
    public void A_newer_version_seen_on_the_store_stops_the_uploads(string running, bool sends, bool storedAsFloat)
    {
        // The store page cannot be read (the product has no page there), so the stored last version stays in force,
        // whether the save holds it as a float or, as older saves of this build, as text.
        using var server = new CompanionServer(releaseVersion: "none");
        using var s = Session(server, running, st =>
        {
            if (storedAsFloat) st.SetFloat(LogCollect.LastVersionKey, 1.5f);
            else st.SetString(LogCollect.LastVersionKey, "1.5");
        });
        Settle(s);
        Assert.Equal(1.5f, Collector.LastVersion);
        Collector.Handle(LogKind.Exception, "boom " + running, "at A");
        Settle(s);
        Assert.Equal(sends ? 1 : 0, Uploads(s));
    }

    [Fact]
    public void Raising_the_release_version_on_the_server_stops_the_uploads_from_the_next_start()
    {
        using var server = new CompanionServer(releaseVersion: "1.4");
        using (var s = Session(server, "1.4"))
        {
            Settle(s);
            Assert.Equal(1.4f, Collector.LastVersion);
            Collector.Handle(LogKind.Exception, "boom", "at A");
            Settle(s);
            Assert.Equal(1, Uploads(s));
        }
        // The first session is closed by now. The running version stays 1.4 while the server moves
        // to 1.5, and the change takes effect through the check made by the next start.
        server.SetRelease("1.5");
        using (var s = Session(server, "1.4"))
        {
            Settle(s);
            Assert.Equal(1.5f, Collector.LastVersion);
            // Straight in the engine's store, as a float.
            Assert.Equal(1.5f, s.Store.GetFloat(LogCollect.LastVersionKey, -1f));
            Collector.Handle(LogKind.Exception, "boom", "at A");
            Settle(s);
            Assert.Equal(0, Uploads(s));
        }
    }

    [Fact]
    public void The_send_crash_reports_switch_in_the_settings_turns_the_uploads_off()
    {
        using var server = new CompanionServer();
        using var s = Session(server);
        Settle(s);
        MsgBus.SendNil(MessageId.OpenSettingWnd);
        s.H.AdvanceSeconds(1);
        Assert.True(s.Click("SettingWnd/_CrashBtn"));
        s.H.Step(2);
        // The default of 1 differs from the expected 0, so a switch that stored nothing would fail
        // here.
        Assert.Equal(0, PreferenceStore.GetInt(LogCollect.SendReportsKey, 1));
        Collector.Handle(LogKind.Exception, "boom", "at A");
        Settle(s);
        Assert.Equal(0, Uploads(s));
    }

    [Fact]
    public void A_report_left_by_a_dying_process_is_sent_at_the_next_start()
    {
        using var server = new CompanionServer();
        // The stored callback puts the pending file beside the preference store, in place for the
        // start to find. The line breaks within the report are written as literal backslash-n
        // text, the escaped form; the newline at the very end is a real one.
        using var s = new PromoSession(server, settings: new() { ["crossPromo.host"] = "" },
            stored: st => File.WriteAllText(Path.Combine(Path.GetDirectoryName(st.Path)!, LogCollect.PendingFile),
                "device: x\\nException: unhandled: System.StackOverflowException: deep\\nstack trace: at Z\n"));
        Assert.True(s.WaitFor(() => Groups(server).Count == 1));
        Assert.Equal("Exception: unhandled: System.StackOverflowException: deep", Groups(server)[0].Message);
        Assert.False(File.Exists(Path.Combine(s.H.DataDir, LogCollect.PendingFile)));
    }

    [Fact]
    public void An_exception_that_ends_the_process_is_kept_on_disk_with_its_lines_and_sent_by_the_next_run()
    {
        using var server = new CompanionServer();
        string pending;
        using (var first = Session(server))
        {
            Settle(first);
            // The private handler is invoked by reflection, since a real unhandled exception would
            // take the test process down with it.
            var handler = typeof(LogCollect).GetMethod("OnUnhandled", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
            // The message holds a backslash and a line break, both of which the one-line file
            // format has to escape; the path must come back without its backslash being taken for
            // the start of an escape.
            handler.Invoke(Collector, [this, new UnhandledExceptionEventArgs(new InvalidOperationException("path C:\\x\nsecond line"), true)]);
            pending = File.ReadAllText(Path.Combine(first.H.DataDir, LogCollect.PendingFile));
            Assert.Single(pending.TrimEnd('\n').Split('\n'));
        }
        using var next = new PromoSession(server, settings: new() { ["crossPromo.host"] = "" },
            stored: st => File.WriteAllText(Path.Combine(Path.GetDirectoryName(st.Path)!, LogCollect.PendingFile), pending));
        Assert.True(next.WaitFor(() => Groups(server).Count == 1));
        Assert.Equal("Exception: unhandled: System.InvalidOperationException: path C:\\x\nsecond line", Groups(server)[0].Message);
    }

    [Fact]
    public void A_report_names_no_person_and_fits_in_one_request_line()
    {
        using var server = new CompanionServer();
        using var s = Session(server);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var header = CrashReport.Header("Headless");
        Assert.StartsWith("deviceName: desktop\ndeviceModel: ", header);
        // On a machine that is itself called desktop the check would fail on the fixed device
        // name, so it is left out there.
        if (Environment.MachineName != "desktop") Assert.DoesNotContain(Environment.MachineName, header);

        // The home folder appears in both message and trace, and 20,000 extra characters put the
        // URL's length limit to the test.
        var report = CrashReport.Build(LogKind.Exception, header, "boom in " + home + "/game/data",
            "  at Pit.Step() in " + home + "/src/Pit.cs:line 4\n" + new string('x', 20000))!;
        var url = Collector.ReportUrl(report);
        Assert.True(url.Length <= LogCollect.MaxUrlLength, $"{url.Length} characters");
        // Percent-encoding would hide the slashes of a leaked path, so the URL is decoded before
        // it is searched.
        var sent = Uri.UnescapeDataString(url);
        Assert.DoesNotContain(home, sent);
        Assert.Contains("boom in ~/game/data", sent);
        Assert.Contains("Pit.Step() in ~/src/Pit.cs", sent);
        Assert.EndsWith("&apkName=Pelorin/1.0", sent);
    }
}
