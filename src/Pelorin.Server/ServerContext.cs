using System.Collections.Concurrent;

namespace Pelorin.Server;

/// <summary>What every feature may rely on while registering: the options the server runs on, the resolved data
/// folder, and the configuration its own settings come from (<see cref="Settings{T}"/>).</summary>
public sealed class ServerContext
{
    readonly ConcurrentDictionary<(Type, string), object> _settings = new();

    public ServerContext(ServerOptions options, string dataDir, IConfiguration? configuration = null)
    {
        Options = options;
        DataDir = dataDir;
        Configuration = configuration ?? new ConfigurationBuilder().AddInMemoryCollection(options.Overrides()).Build();
    }

    public ServerOptions Options { get; }
    public string DataDir { get; }

    /// <summary>Every setting: appsettings.json beside the binary, the --config file, the environment, and the
    /// command line's values on top.</summary>
    public IConfiguration Configuration { get; }

    /// <summary>
    /// The settings class <typeparamref name="T"/> (its properties' initial values are the defaults) bound from the
    /// configuration section <paramref name="section"/>: property <c>MaxGroups</c> of section "Crashes" is the key
    /// "Crashes:MaxGroups", the environment variable <c>Crashes__MaxGroups</c>. Bound once per process; a value of
    /// the wrong form stops the start with a line naming its key.
    /// </summary>
    public T Settings<T>(string section) where T : class, new() =>
        (T)_settings.GetOrAdd((typeof(T), section), key =>
        {
            var settings = new T();
            try
            {
                Configuration.GetSection(key.Item2).Bind(settings);
            }
            catch (InvalidOperationException ex)
            {
                throw new StartupException(ExitCodes.BadConfiguration, "bad setting: " + ex.Message, ex);
            }
            return settings;
        });
}
