using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Pelorin.Server.Web;

/// <summary>
/// Who may use the maker's pages and API (analytics, crash reports, moderation, metrics): a request that shows the
/// maker key, as <c>Authorization: Bearer KEY</c> (the scheme in any case) or as the sign-in cookie the form at
/// <see cref="SignInPath"/> sets. Where the request comes from changes nothing: behind a reverse proxy every visitor
/// is "local". Without a key the pages are closed, unless the server was started with the development switch
/// (<see cref="MakerSettings.DevelopmentOpenWithoutKey"/>). Wrong keys are counted per address
/// (<see cref="WrongKeyLimit"/>). Every maker answer is marked <c>Cache-Control: no-store</c>.
/// </summary>
public static class MakerPages
{
    /// <summary>Environment variable that holds the key when <c>--maker-key</c> is not given.</summary>
    public const string KeyVariable = "PELORIN_MAKER_KEY";

    public const string SignInPath = "/maker/signin";
    public const string SignOutPath = "/maker/signout";
    public const string CookieName = "pelorin-maker";

    /// <summary>Only the maker may use these endpoints (one endpoint or a whole group).</summary>
    public static TBuilder MakerOnly<TBuilder>(this TBuilder endpoints) where TBuilder : IEndpointConventionBuilder =>
        endpoints.AddEndpointFilter(async (invocation, next) =>
        {
            var http = invocation.HttpContext;
            http.Response.Headers.CacheControl = "no-store";
            return Refusal(http) ?? await next(invocation);
        });

    /// <summary>The configured key, or null when there is none.</summary>
    public static string? Key(HttpContext http)
    {
        var key = http.RequestServices.GetRequiredService<ServerContext>().Options.MakerKey ?? Environment.GetEnvironmentVariable(KeyVariable);
        return string.IsNullOrEmpty(key) ? null : key;
    }

    /// <summary>Null when the request is the maker's; otherwise the answer it gets.</summary>
    public static IResult? Refusal(HttpContext http)
    {
        var settings = http.RequestServices.GetRequiredService<MakerSettings>();
        var key = Key(http);
        if (key == null)
            return settings.DevelopmentOpenWithoutKey ? null
                : Api.Error(StatusCodes.Status403Forbidden, "the maker's pages are closed: the server has no maker key");
        var limit = http.RequestServices.GetRequiredService<WrongKeyLimit>();
        var address = ClientAddress.Key(http);
        if (limit.RetryAfter(address) is { } wait) return TooManyWrongKeys(http, wait);

        var shown = Api.BearerToken(http.Request);
        if (shown != null)
        {
            if (Same(shown, key)) return null;
            limit.Failed(address);
            return Api.Error(StatusCodes.Status403Forbidden, "that is not the maker key");
        }
        if (http.Request.Cookies[CookieName] is { Length: > 0 } cookie)
        {
            var clock = http.RequestServices.GetRequiredService<TimeProvider>();
            if (!ValidSession(cookie, key, clock.GetUtcNow()))
            {
                limit.Failed(address);
                return Api.Error(StatusCodes.Status403Forbidden, "the maker sign-in has expired; sign in again at " + SignInPath);
            }
            // The cookie is SameSite=Strict already; a browser that names another origin for a change is refused too.
            if (!HttpMethods.IsGet(http.Request.Method) && !HttpMethods.IsHead(http.Request.Method) && !SameOrigin(http.Request))
                return Api.Error(StatusCodes.Status403Forbidden, "maker changes must come from the maker's pages");
            return null;
        }
        if (HttpMethods.IsGet(http.Request.Method) && http.Request.Headers.Accept.ToString().Contains("text/html", StringComparison.OrdinalIgnoreCase))
            return Results.Redirect(SignInPath + "?return=" + Uri.EscapeDataString(http.Request.Path + http.Request.QueryString));
        return Api.Error(StatusCodes.Status403Forbidden, "the maker's pages need the maker key: Authorization: Bearer <key>, or sign in at " + SignInPath);
    }

    internal static IResult TooManyWrongKeys(HttpContext http, TimeSpan wait)
    {
        http.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return Api.Error(StatusCodes.Status429TooManyRequests, "too many wrong maker keys from this address; try again later");
    }

    /// <summary>The client's address as the forwarded-headers step left it (for the audit; limits count
    /// <see cref="ClientAddress.Key(HttpContext)"/>).</summary>
    public static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public static bool Same(string shown, string key) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(shown)), SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    /// <summary>A sign-in cookie's value: its expiry and a MAC of it under the key, so no server keeps sessions,
    /// every instance checks them alike, and a new key ends every session. The key itself never leaves the server.</summary>
    public static string Session(string key, DateTimeOffset expires)
    {
        var seconds = expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return seconds + "." + Base64Url.EncodeToString(Mac(key, seconds));
    }

    public static bool ValidSession(string cookie, string key, DateTimeOffset now)
    {
        int dot = cookie.IndexOf('.');
        if (dot <= 0 || cookie.Length > 200) return false;
        var seconds = cookie[..dot];
        if (!long.TryParse(seconds, NumberStyles.None, CultureInfo.InvariantCulture, out var expires) || expires < now.ToUnixTimeSeconds()) return false;
        byte[] shown;
        try { shown = Base64Url.DecodeFromChars(cookie.AsSpan(dot + 1)); }
        catch (FormatException) { return false; }
        return CryptographicOperations.FixedTimeEquals(shown, Mac(key, seconds));
    }

    static byte[] Mac(string key, string seconds) =>
        HMACSHA256.HashData(SHA256.HashData(Encoding.UTF8.GetBytes("pelorin-maker-session\n" + key)), Encoding.UTF8.GetBytes(seconds));

    static bool SameOrigin(HttpRequest request)
    {
        var origin = request.Headers.Origin.ToString();
        if (origin.Length == 0) return !string.Equals(request.Headers["Sec-Fetch-Site"].ToString(), "cross-site", StringComparison.OrdinalIgnoreCase);
        // The pages' no-referrer policy makes a browser send "Origin: null" with their own forms; the fetch metadata
        // then says whether the form was this server's.
        if (origin == "null") return string.Equals(request.Headers["Sec-Fetch-Site"].ToString(), "same-origin", StringComparison.OrdinalIgnoreCase);
        return Uri.TryCreate(origin, UriKind.Absolute, out var uri)
            && string.Equals(uri.Authority, request.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A path of this server to go back to after signing in (anything else goes to the front page).</summary>
    public static string LocalPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 300 || path[0] != '/' || (path.Length > 1 && path[1] is '/' or '\\')) return "/";
        foreach (var c in path) if (char.IsControl(c) || c == '\\') return "/";
        return path;
    }
}
