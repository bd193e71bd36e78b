namespace Pelorin.Server;

/// <summary>How one server process runs: where it listens, where its own data lives, which shared stores it uses.</summary>
public sealed class ServerOptions
{
    public const string DefaultUrls = "http://localhost:5080";

    /// <summary>Addresses Kestrel listens on, separated by ';'.</summary>
    public string Urls { get; set; } = DefaultUrls;

    /// <summary>The data folder (--data-dir), or null for the platform's default.</summary>
    public string? DataDir { get; set; }

    /// <summary>Npgsql connection string for durable data; null keeps it in SQLite in the data folder.</summary>
    public string? Postgres { get; set; }

    /// <summary>StackExchange.Redis configuration for leaderboards; null keeps them in the durable store.</summary>
    public string? Redis { get; set; }

    /// <summary>The key the maker's pages ask for (--maker-key, else the PELORIN_MAKER_KEY variable); without one they
    /// answer only browsers on this machine.</summary>
    public string? MakerKey { get; set; }

    public bool Help { get; set; }

    /// <summary>Requests one address may make per minute (every endpoint).</summary>
    public int RequestsPerAddressPerMinute { get; set; } = 1200;

    /// <summary>Games-services requests one bearer token may make per minute.</summary>
    public int RequestsPerTokenPerMinute { get; set; } = 300;

    /// <summary>Parses the command line; an unknown or incomplete option is an error text for the user.</summary>
    public static (ServerOptions? Options, string? Error) Parse(string[] args)
    {
        var options = new ServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }
            if (arg is "--help" or "-h") { options.Help = true; continue; }
            if (arg is not ("--urls" or "--data-dir" or "--postgres" or "--redis" or "--maker-key"))
                return (null, $"unknown option '{args[i]}' (see --help)");
            string? value = inline ?? (i + 1 < args.Length ? args[++i] : null);
            if (string.IsNullOrWhiteSpace(value)) return (null, $"{arg} needs a value");
            switch (arg)
            {
                case "--urls": options.Urls = value; break;
                case "--data-dir": options.DataDir = value; break;
                case "--postgres": options.Postgres = value; break;
                case "--redis": options.Redis = value; break;
                case "--maker-key": options.MakerKey = value; break;
            }
        }
        return (options, null);
    }

    public static string HelpText() =>
        "Usage: Pelorin.Server [options]\n" +
        "  --urls URLS          listen on URLS, separated by ';' (default " + DefaultUrls + ")\n" +
        "  --data-dir DIR       keep the SQLite database and logs in DIR\n" +
        "                       (default $XDG_DATA_HOME/pelorin-server, else ~/.local/share/pelorin-server)\n" +
        "  --postgres CONN      keep durable data in PostgreSQL (an Npgsql connection string)\n" +
        "  --redis CONN         keep leaderboards in Redis sorted sets (a StackExchange.Redis configuration)\n" +
        "  --maker-key KEY      the key the maker's pages (/analytics, /crashes) ask for (or PELORIN_MAKER_KEY);\n" +
        "                       without one they answer only browsers on this machine\n" +
        "  --help               show this help";
}
