/*
 * Parses the arguments, runs migrate, backup or otherwise the server, and returns the outcome as
 * the process's exit code.
 */
using Pelorin.Server;
using Pelorin.Server.Commands;

var (options, error) = ServerOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine("Pelorin.Server: " + error);
    return ExitCodes.BadConfiguration;
}
if (options.Help)
{
    Console.WriteLine(ServerOptions.HelpText());
    return ExitCodes.Ok;
}

try
{
    return options.Command switch
    {
        ServerCommand.Migrate => await ServerCommands.MigrateAsync(options, Console.Out),
        ServerCommand.Backup => await ServerCommands.BackupAsync(options, Console.Out),
        _ => await ServerCommands.ServeAsync(options, Console.Out, Console.Error),
    };
}
catch (StartupException ex)
{
    // Only a StartupException is reduced to one line and its own code; other exceptions go on up
    // unhandled.
    Console.Error.WriteLine("Pelorin.Server: " + ex.Message);
    return ex.ExitCode;
}
