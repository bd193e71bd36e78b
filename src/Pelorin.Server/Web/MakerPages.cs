using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Pelorin.Server.Web;

/// <summary>
/// Who may read the maker's pages (analytics, crash reports): with a maker key configured, a request that shows it
/// (an "Authorization: Bearer KEY" header or "?key=KEY"); without one, only a browser on this machine, so a server
/// started with no set-up never shows its reports to the network.
/// </summary>
public static class MakerPages
{
    /// <summary>Environment variable that holds the key when <c>--maker-key</c> is not given.</summary>
    public const string KeyVariable = "PELORIN_MAKER_KEY";

    /// <summary>Only the maker may open this endpoint.</summary>
    public static RouteHandlerBuilder MakerOnly(this RouteHandlerBuilder endpoint) =>
        endpoint.AddEndpointFilter(async (invocation, next) =>
        {
            var http = invocation.HttpContext;
            var options = http.RequestServices.GetRequiredService<ServerContext>().Options;
            return Allowed(http, options.MakerKey ?? Environment.GetEnvironmentVariable(KeyVariable))
                ? await next(invocation)
                : Results.Text("the maker's pages need the maker key (or a browser on the server's machine)",
                    "text/plain", statusCode: StatusCodes.Status403Forbidden);
        });

    static bool Allowed(HttpContext http, string? key)
    {
        if (string.IsNullOrEmpty(key)) return http.Connection.RemoteIpAddress is { } address && IPAddress.IsLoopback(address);
        string shown = http.Request.Query["key"].ToString();
        var header = http.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.Ordinal)) shown = header["Bearer ".Length..].Trim();
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(shown), Encoding.UTF8.GetBytes(key));
    }
}
