namespace Pelorin.Server.Hosting;

/// <summary>
/// Where the settings come from, later sources winning: appsettings.json beside the binary, the --config file, the
/// environment (ASPNETCORE_URLS and the other ASPNETCORE_ variables, then every variable, "__" for ':'), and the
/// values given on the command line or in code.
/// </summary>
public static class ServerConfiguration
{
    public const string SettingsFileName = "appsettings.json";

    public static void Apply(IConfigurationBuilder configuration, ServerOptions given)
    {
        configuration.Sources.Clear();
        Json(configuration, Path.Combine(AppContext.BaseDirectory, SettingsFileName), optional: true);
        if (given.ConfigFile != null)
        {
            var file = Path.GetFullPath(given.ConfigFile);
            if (!File.Exists(file)) throw new StartupException(ExitCodes.BadConfiguration, $"settings file {file} does not exist");
            Json(configuration, file, optional: false);
        }
        configuration.AddEnvironmentVariables("ASPNETCORE_");
        configuration.AddEnvironmentVariables();
        configuration.AddInMemoryCollection(given.Overrides());
    }

    /// <summary>Keys whose values are secrets: a settings file holding one should be readable by its owner only.</summary>
    static readonly string[] SecretKeys = [ServerOptions.PostgresKey, ServerOptions.RedisKey, ServerOptions.MakerKeyKey];

    /// <summary>A line for the operator when the --config file holds a secret and other users may read it.</summary>
    public static string? SecretsExposed(string? configFile)
    {
        if (configFile == null || OperatingSystem.IsWindows()) return null;
        var file = Path.GetFullPath(configFile);
        var mode = File.GetUnixFileMode(file);
        if ((mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) == 0) return null;
        var settings = new ConfigurationBuilder().AddJsonFile(file, optional: false, reloadOnChange: false).Build();
        var held = SecretKeys.Where(k => !string.IsNullOrEmpty(settings[k])).ToList();
        return held.Count == 0 ? null
            : $"{file} holds {string.Join(", ", held)} and other users may read it: chmod 600 it (or move the secrets to the environment)";
    }

    static void Json(IConfigurationBuilder configuration, string file, bool optional)
    {
        try
        {
            configuration.AddJsonFile(file, optional, reloadOnChange: false);
            // A configuration manager reads the file as it is added; a plain builder on Build. Either way, read now,
            // so an unreadable file is this line rather than a trace later.
            if (configuration is not IConfigurationRoot) new ConfigurationBuilder().AddJsonFile(file, optional, false).Build();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            throw new StartupException(ExitCodes.BadConfiguration, $"cannot read settings file {file}: {(ex.InnerException ?? ex).Message}", ex);
        }
    }
}
