using System.Globalization;

namespace Pelorin.Server;

/// <summary>
/// How one server process runs: where it listens, where its own data lives, which shared stores it uses, and the
/// limits every request lives with. A value given on the command line (or set in code, as tests and benchmarks do)
/// wins over the configuration (appsettings.json, <c>--config FILE</c>, environment); <see cref="Resolve"/> makes the
/// options the server actually runs on from all of them.
/// </summary>
public sealed class ServerOptions
{
    public const string DefaultUrls = "http://localhost:5080";

    /// <summary>Configuration keys of the values below (environment variables spell ':' as "__").</summary>
    public const string UrlsKey = "Urls", DataDirKey = "DataDir", PostgresKey = "ConnectionStrings:Postgres",
        RedisKey = "ConnectionStrings:Redis", MakerKeyKey = "MakerKey",
        PerAddressKey = "Limits:RequestsPerAddressPerMinute", PerTokenKey = "Limits:RequestsPerTokenPerMinute";

    /// <summary>Environment variable that still holds the maker key when the configuration has none.</summary>
    public const string MakerKeyVariable = "PELORIN_MAKER_KEY";

    readonly Dictionary<string, string?> _given = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Addresses Kestrel listens on, separated by ';'.</summary>
    public string Urls { get; set { field = value; _given[UrlsKey] = value; } } = DefaultUrls;

    /// <summary>The data folder (--data-dir), or null for the platform's default.</summary>
    public string? DataDir { get; set { field = value; _given[DataDirKey] = value; } }

    /// <summary>Npgsql connection string for durable data; null keeps it in SQLite in the data folder.</summary>
    public string? Postgres { get; set { field = value; _given[PostgresKey] = value; } }

    /// <summary>StackExchange.Redis configuration for leaderboards; null keeps them in the durable store.</summary>
    public string? Redis { get; set { field = value; _given[RedisKey] = value; } }

    /// <summary>The key the maker's pages ask for; without one they answer only browsers on this machine.</summary>
    public string? MakerKey { get; set { field = value; _given[MakerKeyKey] = value; } }

    /// <summary>Requests one address may make per minute (every endpoint).</summary>
    public int RequestsPerAddressPerMinute
    {
        get;
        set { field = value; _given[PerAddressKey] = value.ToString(CultureInfo.InvariantCulture); }
    } = 1200;

    /// <summary>Games-services requests one bearer token may make per minute.</summary>
    public int RequestsPerTokenPerMinute
    {
        get;
        set { field = value; _given[PerTokenKey] = value.ToString(CultureInfo.InvariantCulture); }
    } = 300;

    /// <summary>A JSON settings file read over appsettings.json (--config FILE).</summary>
    public string? ConfigFile { get; set; }

    /// <summary>More configuration values that win over every file and variable ("Limits:KeepAliveTimeoutSeconds" =
    /// "5"): how code and tests set a feature's settings.</summary>
    public Dictionary<string, string?> Settings { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>What the process does: serve (the default), migrate the database, or back it up.</summary>
    public ServerCommand Command { get; set; } = ServerCommand.Serve;

    /// <summary>The file <c>backup --out FILE</c> writes.</summary>
    public string? BackupFile { get; set; }

    public bool Help { get; set; }

    /// <summary>The configuration values given on the command line or in code, which win over every other source.</summary>
    public IEnumerable<KeyValuePair<string, string?>> Overrides() =>
        // A value set to null in code stands for "not given", so it hides nothing below it.
        _given.Concat(Settings).Where(kv => kv.Value != null);

    /// <summary>The options the server runs on: every value from <paramref name="configuration"/>, which already holds
    /// the given ones on top. A value of the wrong form is an error naming its key.</summary>
    public static ServerOptions Resolve(IConfiguration configuration)
    {
        var options = new ServerOptions
        {
            Urls = Text(configuration, UrlsKey) ?? DefaultUrls,
            DataDir = Text(configuration, DataDirKey),
            Postgres = Text(configuration, PostgresKey),
            Redis = Text(configuration, RedisKey),
            MakerKey = Text(configuration, MakerKeyKey) ?? NonEmpty(Environment.GetEnvironmentVariable(MakerKeyVariable)),
            RequestsPerAddressPerMinute = Number(configuration, PerAddressKey, 1200),
            RequestsPerTokenPerMinute = Number(configuration, PerTokenKey, 300),
        };
        return options;
    }

    static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    static string? Text(IConfiguration configuration, string key) => NonEmpty(configuration[key]);

    static int Number(IConfiguration configuration, string key, int fallback)
    {
        var text = Text(configuration, key);
        if (text == null) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < 1)
            throw new StartupException(ExitCodes.BadConfiguration, $"setting {key} must be a whole number above 0 (it is '{text}')");
        return value;
    }

    /// <summary>Opens the maker's pages without a key, for a developer's own machine; the start line says so.</summary>
    public const string DevelopmentSwitch = "--development-open-maker-pages";

    /// <summary>The setting the switch turns on (MakerSettings.DevelopmentOpenWithoutKey).</summary>
    public const string DevelopmentSwitchSetting = "Maker:DevelopmentOpenWithoutKey";

    /// <summary>Parses the command line; an unknown or incomplete option is an error text for the user.</summary>
    public static (ServerOptions? Options, string? Error) Parse(string[] args)
    {
        var options = new ServerOptions();
        int first = 0;
        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            switch (args[0])
            {
                case "serve": options.Command = ServerCommand.Serve; break;
                case "migrate": options.Command = ServerCommand.Migrate; break;
                case "backup": options.Command = ServerCommand.Backup; break;
                default: return (null, $"unknown command '{args[0]}' (see --help)");
            }
            first = 1;
        }
        for (int i = first; i < args.Length; i++)
        {
            var arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }
            if (arg is "--help" or "-h") { options.Help = true; continue; }
            if (arg == DevelopmentSwitch)
            {
                options.Settings[DevelopmentSwitchSetting] = "true";
                continue;
            }
            if (arg is not ("--urls" or "--data-dir" or "--postgres" or "--redis" or "--maker-key" or "--config" or "--out"))
                return (null, $"unknown option '{args[i]}' (see --help)");
            if (arg == "--out" && options.Command != ServerCommand.Backup) return (null, "--out belongs to the backup command");
            string? value = inline ?? (i + 1 < args.Length ? args[++i] : null);
            if (string.IsNullOrWhiteSpace(value)) return (null, $"{arg} needs a value");
            switch (arg)
            {
                case "--urls": options.Urls = value; break;
                case "--data-dir": options.DataDir = value; break;
                case "--postgres": options.Postgres = value; break;
                case "--redis": options.Redis = value; break;
                case "--maker-key": options.MakerKey = value; break;
                case "--config": options.ConfigFile = value; break;
                case "--out": options.BackupFile = value; break;
            }
        }
        if (options.Command == ServerCommand.Backup && options.BackupFile == null && !options.Help)
            return (null, "backup needs --out FILE");
        return (options, null);
    }

    public static string HelpText() =>
        "Usage: Pelorin.Server [serve|migrate|backup] [options]\n" +
        "  serve                run the server (the default)\n" +
        "  migrate              bring the database's tables to this build's version and exit\n" +
        "  backup --out FILE    copy the SQLite database to FILE while the server may run, and exit\n" +
        "  --config FILE        read settings from the JSON file FILE (over appsettings.json beside the binary;\n" +
        "                       environment variables such as Limits__MaxConcurrentConnections win over both)\n" +
        "  --urls URLS          listen on URLS, separated by ';' (else Urls, ASPNETCORE_URLS; default " + DefaultUrls + ")\n" +
        "  --data-dir DIR       keep the SQLite database in DIR (else DataDir;\n" +
        "                       default $XDG_DATA_HOME/pelorin-server, else ~/.local/share/pelorin-server)\n" +
        "  --postgres CONN      keep durable data in PostgreSQL (else ConnectionStrings__Postgres)\n" +
        "  --redis CONN         keep leaderboards in Redis (else ConnectionStrings__Redis)\n" +
        "  --maker-key KEY      the key of the maker's pages and API (else MakerKey or PELORIN_MAKER_KEY);\n" +
        "                       without one they are closed to every address\n" +
        "  " + DevelopmentSwitch + "\n" +
        "                       DEVELOPMENT ONLY: open the maker's pages to anyone, without a key\n" +
        "  --help               show this help\n" +
        "Secrets (connection strings with passwords, the maker key) belong in the environment or a settings file\n" +
        "only the service's user can read: the command line is visible to every user of the machine.\n" +
        "Exit codes: " + ExitCodes.Summary;
}

/// <summary>What one run of the program does.</summary>
public enum ServerCommand { Serve, Migrate, Backup }
