/*
 * Runs the program from command line to exit code. Checks come first, and each failure prints one
 * line to the error stream and returns its own code before any window opens. Then the data folder
 * is locked, logging starts, and the host is built around a headless or window backend. One of the
 * demos or the full game is installed on that host, and host.Run drives the frames until the run
 * ends. The using variables are released in reverse order, so the folder lock outlives the host.
 */
using System.Runtime.InteropServices;
using Pelorin;
using Pelorin.Desktop;
using Pelorin.Desktop.Autoplay;
using Pelorin.Engine;

var (options, error) = CommandLine.Parse(args);
if (options == null)
{
    Console.Error.WriteLine("Pelorin: " + error);
    return ExitCodes.BadOptions;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.HelpText());
    return 0;
}
// Headless runs skip this test, so they work on machines without a display.
if (!options.Headless && !RaylibBackend.DisplayAvailable())
{
    Console.Error.WriteLine("Pelorin needs a display (an X11 or Wayland session); for tests use xvfb-run -a");
    return ExitCodes.NoDisplay;
}

if (options.PlayCode != null)
{
    var (codeLevel, codeProblem) = PlayCode.Read(options.PlayCode);
    if (codeLevel == null)
    {
        Console.Error.WriteLine("Pelorin: --play-code: " + codeProblem);
        return ExitCodes.BadOptions;
    }
    // Handed over through a static before the host exists, so the level is already waiting when
    // the game is installed.
    ManEventListen.PendingMadeRow = codeLevel;
}

var dataDir = DataPaths.TryResolve(options.DataDir, out var dataError);
if (dataDir == null)
{
    Console.Error.WriteLine("Pelorin: " + dataError);
    return ExitCodes.BadOptions;
}
var contentProblem = RequiredContent.FindProblem(ResourceLoader.DefaultContentRoot());
if (contentProblem != null)
{
    Console.Error.WriteLine("Pelorin: " + contentProblem + "; reinstall the game");
    return ExitCodes.MissingContent;
}
// Taken before the log file is attached and the host is created, so a second copy leaves before it
// opens either on a folder in use. It stays held until the program returns.
using var instanceLock = DataFolderLock.TryAcquire(dataDir);
if (instanceLock == null)
{
    // Started from the desktop's menu nobody reads this text: the running copy's window comes to the front instead.
    bool raised = SecondCopy.AskRunningToShow(dataDir, TimeSpan.FromSeconds(2));
    Console.Error.WriteLine(raised
        ? $"Pelorin: Pelorin is already running with the data folder {dataDir}; its window was brought to the front"
        : $"Pelorin: another Pelorin is already running with the data folder {dataDir}; close it first");
    return ExitCodes.AlreadyRunning;
}
Log.AttachFile(Path.Combine(dataDir, "logs"));
// Seed and language are set before the host and game are built, so whatever those draw or look up
// already follows the options.
RandomSource.Reseed(options.Seed);
SystemInfo.LanguageOverride = options.Language;

IPlatformBackend backend = options.Headless ? new HeadlessBackend() : new RaylibBackend();
using var host = new EngineHost(backend, new HostOptions
{
    Width = options.Width,
    Height = options.Height,
    FixedStepSeconds = options.FixedStepMs / 1000.0,
    DataDir = dataDir,
    ScreenshotPath = options.ScreenshotPath,
});

// The answering side of AskRunningToShow above; only the copy that holds the lock gets this far,
// so one process listens per data folder.
using var secondCopy = SecondCopy.Listen(host, dataDir);
var (iconW, iconH, iconRgba) = Pelorin.UI.Art.AppIconPainter.Render(64);
host.Backend.SetIcon(iconW, iconH, iconRgba);
// The difference is the time already spent between process start and this point, which the probe
// could not measure itself.
if (options.StartProbe) host.StageListener = new StartProbe(host, DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime);

// A terminal's Ctrl+C or a service manager's SIGTERM end the run through the normal exit path, which saves.
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; host.RequestQuit(); });
// Cancel suppresses the default handling, which would kill the process at once; RequestQuit lets
// host.Run return and the code after it run.
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; host.RequestQuit(); });

Log.Info($"Pelorin starting ({(options.Headless ? "headless" : "window")} {options.Width}x{options.Height}, data {dataDir})");
// The first match wins: with several demo options given, the 3D demo beats the puzzle scene, which
// beats the gallery.
if (options.Demo3D) Pelorin.Desktop.Demo3D.Demo3DScene.Install(host);
else if (options.DemoScene is int demoLevel) Pelorin.Desktop.SceneDemo.SceneDemo.Install(host, demoLevel);
else if (options.UiGallery) Pelorin.Desktop.Gallery.UiGallery.Install(host);
AutoplayPlayer? autoplay = null;
// Demos skip all of this, so autoplay stays null for them and they exit with 0.
if (!options.Demo3D && !options.UiGallery && options.DemoScene == null)
{
    // Both this and the gift window demo write stored preferences, so they must run before
    // GameBoot.Install starts the game on them.
    StartLevel.Apply(host, options.Level);
    if (options.OpenWindow != null) Pelorin.Desktop.Gallery.GiftWindowsDemo.Install(host, options.OpenWindow);
    GameBoot.Install(host, new GameBootOptions
    {
        Settings = RunSettings(options),
    });
    DesktopKeys.Install(host);
    // Runs that make pictures or play by themselves keep the size they were given.
    if (!options.Headless) WindowPlacement.Install(host, options.SizeGiven || options.Autoplay != null || options.ScreenshotPath != null);
    if (options.Autoplay is int levels) autoplay = new AutoplayPlayer(host, levels, options.ScreenshotPath, options.AutoplayHints, options.AutoplayInput);
}
host.Run(options.Frames);
Log.Info("Pelorin exiting");
Log.Close();
if (autoplay == null) return 0;
// A negative code means the run ended, by frame limit or quit, before autoplay reached a verdict;
// it is reported as a failure. Otherwise the message goes to standard output for 0 and to the
// error stream for anything else.
if (autoplay.ExitCode < 0) { Console.Error.WriteLine($"autoplay: stopped after {host.Clock.FrameCount} frames with {autoplay.LevelsWon} levels won"); return ExitCodes.AutoplayFailed; }
(autoplay.ExitCode == 0 ? Console.Out : Console.Error).WriteLine(autoplay.Message);
return autoplay.ExitCode;

// Settings the command line gives for this run: they win over every file.
static Dictionary<string, string>? RunSettings(DesktopOptions options)
{
    var settings = new Dictionary<string, string>();
    if (options.Server != null) settings[GamesServicesHost.ServerSetting] = options.Server;
    if (options.LinkCode != null) settings[CloudSync.LinkCodeSetting] = options.LinkCode;
    // With neither option given the game receives null rather than an empty dictionary.
    return settings.Count == 0 ? null : settings;
}
