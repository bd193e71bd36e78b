namespace Pelorin.Server.Commands;

/// <summary>What the program runs: the server until it is stopped, or one of the operator's commands.</summary>
public static class ServerCommands
{
    /// <summary>Serves until SIGTERM or SIGINT, then drains, closes the stores and answers 0.</summary>
    public static async Task<int> ServeAsync(ServerOptions options, TextWriter output, TextWriter errors)
    {
        await using var server = await PelorinServer.BuildAsync(options, note: line => errors.WriteLine("Pelorin.Server: " + line));
        await server.ListenAsync();
        output.WriteLine($"Pelorin.Server: listening on {string.Join(" ", server.Addresses)}, data in {server.Context.DataDir}; {server.StoresLine}"
            + (server.Context.Settings<Web.MakerSettings>(Web.MakerSettings.Section).DevelopmentOpenWithoutKey
                ? "; DEVELOPMENT SWITCH " + ServerOptions.DevelopmentSwitch + ": the maker's pages are open to anyone without a key" : ""));
        output.Flush();
        await server.WaitForShutdownAsync();
        await server.DisposeAsync();
        output.WriteLine("Pelorin.Server: stopped");
        return ExitCodes.Ok;
    }

    public static Task<int> MigrateAsync(ServerOptions options, TextWriter output) =>
        throw new StartupException(ExitCodes.Failed, "migrate is not built yet");

    public static Task<int> BackupAsync(ServerOptions options, TextWriter output) =>
        throw new StartupException(ExitCodes.Failed, "backup is not built yet");
}
