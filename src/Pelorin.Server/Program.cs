/*
 * Parses the command line, then builds and runs the server; a parse error exits with 2, help or a
 * normal stop with 0.
 */
using Pelorin.Server;

var (options, error) = ServerOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine("Pelorin.Server: " + error);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(ServerOptions.HelpText());
    return 0;
}

await using var server = PelorinServer.Build(options);
Console.WriteLine($"Pelorin.Server: data in {server.Context.DataDir}, listening on {options.Urls}");
await server.RunAsync();
return 0;
