using System.Runtime.InteropServices;
using Pelorin;
using Pelorin.Desktop;
using Pelorin.Desktop.Autoplay;
using Pelorin.Engine;

var (options, error) = CommandLine.Parse(args);
if (options == null)
{
    Console.Error.WriteLine("Pelorin: " + error);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.HelpText());
    return 0;
}
if (!options.Headless && !RaylibBackend.DisplayAvailable())
{
    Console.Error.WriteLine("Pelorin needs a display (an X11 or Wayland session); for tests use xvfb-run -a");
    return 3;
}

var dataDir = DataPaths.Resolve(options.DataDir);
Log.AttachFile(Path.Combine(dataDir, "logs"));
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

// A terminal's Ctrl+C or a service manager's SIGTERM end the run through the normal exit path, which saves.
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; host.RequestQuit(); });
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; host.RequestQuit(); });

Log.Info($"Pelorin starting ({(options.Headless ? "headless" : "window")} {options.Width}x{options.Height}, data {dataDir})");
if (options.Demo3D) Pelorin.Desktop.Demo3D.Demo3DScene.Install(host);
else if (options.DemoScene is int demoLevel) Pelorin.Desktop.SceneDemo.SceneDemo.Install(host, demoLevel);
else if (options.UiGallery) Pelorin.Desktop.Gallery.UiGallery.Install(host);
AutoplayPlayer? autoplay = null;
if (!options.Demo3D && !options.UiGallery)
{
    StartLevel.Apply(host, options.Level);
    GameBoot.Install(host);
    DesktopKeys.Install(host);
    if (options.Autoplay is int levels) autoplay = new AutoplayPlayer(host, levels, options.ScreenshotPath);
}
host.Run(options.Frames);
Log.Info("Pelorin exiting");
Log.Close();
if (autoplay == null) return 0;
if (autoplay.ExitCode < 0) { Console.Error.WriteLine($"autoplay: stopped after {host.Clock.FrameCount} frames with {autoplay.LevelsWon} levels won"); return 1; }
(autoplay.ExitCode == 0 ? Console.Out : Console.Error).WriteLine(autoplay.Message);
return autoplay.ExitCode;
