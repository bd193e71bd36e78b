namespace Pelorin.Server;

/// <summary>What every feature may rely on while registering: the options and the resolved data folder.</summary>
public sealed class ServerContext
{
    public ServerContext(ServerOptions options, string dataDir)
    {
        Options = options;
        DataDir = dataDir;
    }

    public ServerOptions Options { get; }
    public string DataDir { get; }
}
