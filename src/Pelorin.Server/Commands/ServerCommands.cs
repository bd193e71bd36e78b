namespace Pelorin.Server.Commands;

/// <summary>What the program runs: the server until it is stopped, or one of the operator's commands.</summary>
public static class ServerCommands
{
    /// <summary>Serves until SIGTERM or SIGINT, then drains, closes the stores and answers 0.</summary>
    public static async Task<int> ServeAsync(ServerOptions options, TextWriter output, TextWriter errors)
    {
        await using var server = await PelorinServer.BuildAsync(options, note: line => errors.WriteLine("Pelorin.Server: " + line));
        await server.ListenAsync();
        // With JSON logs every line on the console is a JSON object, these two as well.
        var log = Observability.ConsoleLogs.IsJson(server.Context.Configuration)
            ? server.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Pelorin.Server")
            : null;
        void Say(string line)
        {
            if (log != null) log.LogInformation("{Line}", line);
            else { output.WriteLine("Pelorin.Server: " + line); output.Flush(); }
        }
        Say($"listening on {string.Join(" ", server.Addresses)}, data in {server.Context.DataDir}, at most {server.ConnectionCap?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unlimited"} connections; {server.StoresLine}"
            + (server.Context.Settings<Web.MakerSettings>(Web.MakerSettings.Section).DevelopmentOpenWithoutKey
                ? "; DEVELOPMENT SWITCH " + ServerOptions.DevelopmentSwitch + ": the maker's pages are open to anyone without a key" : ""));
        await server.WaitForShutdownAsync();
        // The logger goes with the server; the last line is written straight to the console.
        await server.DisposeAsync();
        if (log != null) output.WriteLine("{\"Category\":\"Pelorin.Server\",\"LogLevel\":\"Information\",\"Message\":\"stopped\"}");
        else output.WriteLine("Pelorin.Server: stopped");
        return ExitCodes.Ok;
    }

    public static Task<int> MigrateAsync(ServerOptions options, TextWriter output) =>
        throw new StartupException(ExitCodes.Failed, "migrate is not built yet");

    public static Task<int> BackupAsync(ServerOptions options, TextWriter output) =>
        throw new StartupException(ExitCodes.Failed, "backup is not built yet");
}
