using System.Globalization;

namespace Pelorin.Desktop;

/// <summary>Parsed command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    public string? DataDir { get; set; }
    public bool Headless { get; set; }
    public long? Frames { get; set; }
    public double? FixedStepMs { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>True when --size was given: the size asked for wins over the size remembered from the last run.</summary>
    public bool SizeGiven { get; set; }
    public int? Seed { get; set; }
    public string? ScreenshotPath { get; set; }
    public bool Help { get; set; }
    public bool Demo3D { get; set; }

    /// <summary>Show the puzzle scene of this level on its own (no game window), played through by the solver.</summary>
    public int? DemoScene { get; set; }
    public string? Language { get; set; }

    /// <summary>Win this many levels with the autoplay player, then exit.</summary>
    public int? Autoplay { get; set; }

    /// <summary>The autoplay player follows the game's hints instead of its own solver.</summary>
    public bool AutoplayHints { get; set; }

    /// <summary>What the autoplay player plays with: the pointer, or the keys alone.</summary>
    public Autoplay.AutoplayInput AutoplayInput { get; set; }

    /// <summary>The level a fresh data folder starts at.</summary>
    public int? Level { get; set; }

    /// <summary>Play the level of this share code instead of the player's own (checked before the game starts).</summary>
    public string? PlayCode { get; set; }

    /// <summary>The companion server of every online part (wins over the product setting).</summary>
    public string? Server { get; set; }

    /// <summary>A link code from another computer, taken at the first sign-in of the run (scripted set-ups).</summary>
    public string? LinkCode { get; set; }

    /// <summary>Open the UI toolkit gallery instead of the game.</summary>
    public bool UiGallery { get; set; }

    /// <summary>Print the time from process start to the first drawn splash frame, then exit.</summary>
    public bool StartProbe { get; set; }

    /// <summary>Open this window over the main menu once the game runs (tasks, sign, offline, online).</summary>
    public string? OpenWindow { get; set; }
}

/// <summary>Reads the options; an unknown or malformed option is an error with a message for the user.</summary>
public static class CommandLine
{
    sealed record Option(string Name, string? Argument, string Help, Func<DesktopOptions, string?, string?> Apply);

    static readonly Option[] Options =
    [
        new("--data-dir", "DIR", "keep preferences and logs in DIR", static (o, v) => { o.DataDir = v; return null; }),
        new("--headless", null, "run without a window (no graphics)", static (o, _) => { o.Headless = true; return null; }),
        new("--frames", "N", "exit after N frames", static (o, v) => ParseLong(v, 1, out var n, "--frames") ?? Set(() => o.Frames = n)),
        new("--fixed-step", "MS", "advance the clocks by MS milliseconds every frame", static (o, v) => ParseDouble(v, out var ms, "--fixed-step") ?? Set(() => o.FixedStepMs = ms)),
        new("--size", "WxH", "window size in pixels (default 540x960)", static (o, v) => ParseSize(v, o)),
        new("--seed", "S", "seed all randomness for a reproducible run", static (o, v) => ParseLong(v, int.MinValue, out var s, "--seed") ?? Set(() => o.Seed = (int)s)),
        new("--screenshot", "FILE", "save the last frame as a PNG (window only)", static (o, v) => { o.ScreenshotPath = v; return null; }),
        new("--lang", "NAME", "play in this language for the run (English, Japanese, ChineseSimplified...)", static (o, v) => ParseLanguage(v, o)),
        new("--level", "N", $"start at level N, 1 to {GameParams.LastDesignedLevel} (a fresh data dir only; for testing)", static (o, v) => ParseRange(v, 1, GameParams.LastDesignedLevel, out var n, "--level") ?? Set(() => o.Level = (int)n)),
        new("--autoplay", "N", "let the autoplay player win N levels, print a summary line and exit", static (o, v) => ParseLong(v, 1, out var n, "--autoplay") ?? Set(() => o.Autoplay = (int)Math.Min(n, 100000))),
        new("--play-code", "CODE", "play the level of a share code (PEL1-...); with --autoplay 1 it is won and the run exits", static (o, v) => { o.PlayCode = v; return null; }),
        new("--server", "URL", "play online with the companion server at URL (boards, names, analytics, more games, crash reports, store pages)", static (o, v) => ParseServer(v, o)),
        new("--link-code", "CODE", "with --server: become the player of another computer that showed CODE (settings, name row, key button)",
            static (o, v) => string.IsNullOrWhiteSpace(v) ? "--link-code needs the code the other computer showed" : Set(() => o.LinkCode = v)),
        new("--autoplay-hints", null, "the autoplay player wins with the game's hint button alone (with --autoplay N)", static (o, _) => { o.AutoplayHints = true; return null; }),
        new("--input", "DEVICE", "what the autoplay player plays with: pointer (default), keys or gamepad", static (o, v) => ParseInput(v, o)),
        new("--demo-3d", null, "show the 3D engine demo scene instead of the game", static (o, _) => { o.Demo3D = true; return null; }),
        new("--demo-scene", "LEVEL", "show the puzzle scene of LEVEL on its own, played through", static (o, v) => ParseLong(v, 1, out var n, "--demo-scene") ?? Set(() => o.DemoScene = (int)n)),
        new("--ui-gallery", null, "show the UI toolkit gallery instead of the game", static (o, _) => { o.UiGallery = true; return null; }),
        new("--open-window", "NAME", "open a window over the menu: tasks, sign, offline or online (gifts the game's flow never offers)",
            static (o, v) => Array.IndexOf(Gallery.GiftWindowsDemo.Names, v) < 0 ? $"--open-window needs tasks, sign, offline or online, not '{v}'" : Set(() => o.OpenWindow = v)),
        new("--start-probe", null, "print the time from process start to the first drawn splash frame, then exit", static (o, _) => { o.StartProbe = true; return null; }),
        new("--help", null, "show this help", static (o, _) => { o.Help = true; return null; }),
    ];

    static string? Set(Action a) { a(); return null; }

    static string? ParseServer(string? value, DesktopOptions o)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return "--server needs an http or https address, e.g. http://localhost:5080";
        o.Server = uri.AbsoluteUri;
        return null;
    }

    /// <summary>Parses <paramref name="args"/>; returns the options or an error text.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(string[] args)
    {
        var result = new DesktopOptions();
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }
            if (arg == "-h") arg = "--help";
            var option = Array.Find(Options, o => o.Name == arg);
            if (option == null) return (null, $"unknown option '{args[i]}' (see --help)");
            string? value = null;
            if (option.Argument != null)
            {
                if (inline != null) value = inline;
                else if (i + 1 < args.Length) value = args[++i];
                else return (null, $"{option.Name} needs a value {option.Argument}");
            }
            var error = option.Apply(result, value);
            if (error != null) return (null, error);
        }
        // Headless there is no display to pace the frames: autoplay steps a fixed 16 ms unless told otherwise.
        if (result.Headless && result.Autoplay != null && result.FixedStepMs == null) result.FixedStepMs = DefaultHeadlessStepMs;
        return (result, null);
    }

    /// <summary>The fixed step of a headless autoplay run without --fixed-step.</summary>
    public const double DefaultHeadlessStepMs = 16;

    static string? ParseInput(string? value, DesktopOptions o)
    {
        switch (value?.ToLowerInvariant())
        {
            case "pointer": o.AutoplayInput = Autoplay.AutoplayInput.Pointer; return null;
            case "keys": o.AutoplayInput = Autoplay.AutoplayInput.Keys; return null;
            case "gamepad": o.AutoplayInput = Autoplay.AutoplayInput.Gamepad; return null;
            default: return $"--input takes pointer, keys or gamepad, not '{value}'";
        }
    }

    static string? ParseLanguage(string? v, DesktopOptions o)
    {
        foreach (var name in LanguageManager.Names)
        {
            if (!string.Equals(name, v, StringComparison.OrdinalIgnoreCase)) continue;
            o.Language = name;
            return null;
        }
        return $"--lang needs one of {string.Join(", ", LanguageManager.Names)}; not '{v}'";
    }

    static string? ParseRange(string? v, long min, long max, out long value, string name)
    {
        if (!long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || value < min || value > max)
            return $"{name} needs a whole number from {min} to {max}, not '{v}'";
        return null;
    }

    /// <summary>
    /// The name the player typed: the installed launcher says it in PELORIN_COMMAND ("pelorin"), else the
    /// executable's own name ("Pelorin" in a package, "Pelorin.Desktop" in a build; the project's name under dotnet).
    /// </summary>
    public static string ProgramName()
    {
        var given = Environment.GetEnvironmentVariable("PELORIN_COMMAND");
        if (!string.IsNullOrWhiteSpace(given)) return given.Trim();
        var exe = Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "");
        return exe.Length == 0 || exe.Equals("dotnet", StringComparison.OrdinalIgnoreCase) || exe.StartsWith("testhost", StringComparison.OrdinalIgnoreCase)
            ? "Pelorin.Desktop" : exe;
    }

    public static string HelpText()
    {
        var lines = new List<string> { "Pelorin — a 3D sorting puzzle", "", $"usage: {ProgramName()} [options]", "" };
        foreach (var o in Options)
        {
            var left = o.Argument == null ? o.Name : o.Name + " " + o.Argument;
            lines.Add($"  {left,-22} {o.Help}");
        }
        return string.Join(Environment.NewLine, lines);
    }

    static string? ParseLong(string? v, long min, out long value, string name)
    {
        if (!long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || value < min)
            return $"{name} needs a whole number{(min > 0 ? " of at least " + min : "")}, not '{v}'";
        return null;
    }

    static string? ParseDouble(string? v, out double value, string name)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || value <= 0 || value > 1000)
            return $"{name} needs milliseconds between 0 and 1000, not '{v}'";
        return null;
    }

    static string? ParseSize(string? v, DesktopOptions o)
    {
        var parts = (v ?? "").Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w >= 100 && h >= 100 && w <= 8192 && h <= 8192)
        {
            o.Width = w;
            o.Height = h;
            o.SizeGiven = true;
            return null;
        }
        return $"--size needs WIDTHxHEIGHT in pixels (100 to 8192), not '{v}'";
    }
}
