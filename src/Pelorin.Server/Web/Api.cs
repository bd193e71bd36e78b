using System.Text.Json;
using Pelorin.Services.Games;

namespace Pelorin.Server.Web;

/// <summary>Shared pieces of the JSON endpoints: reading a body with a clear refusal, and error answers.</summary>
public static class Api
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static IResult BadRequest(string reason) => Error(StatusCodes.Status400BadRequest, reason);

    /// <summary>An error answer: the status with <c>{"error": reason}</c>.</summary>
    public static IResult Error(int status, string reason) => Results.Json(new ErrorAnswer(reason), Json, statusCode: status);

    public static IResult Unauthorized() =>
        Results.Json(new ErrorAnswer("sign in first: Authorization: Bearer <token from /v1/games/signin>"), Json, statusCode: StatusCodes.Status401Unauthorized);

    public static IResult NotFound(string reason) => Error(StatusCodes.Status404NotFound, reason);

    /// <summary>The body as <typeparamref name="T"/>, or the 400 answer that says why it is not one.</summary>
    public static async Task<(T? Value, IResult? Refusal)> ReadAsync<T>(HttpRequest request) where T : class
    {
        if (!request.HasJsonContentType()) return (null, BadRequest("the body must be JSON (Content-Type: application/json)"));
        try
        {
            var value = await request.ReadFromJsonAsync<T>(Json, request.HttpContext.RequestAborted).ConfigureAwait(false);
            return value == null ? (null, BadRequest("the body must be a JSON object")) : (value, null);
        }
        catch (BadHttpRequestException ex)
        {
            // A body over its limit, cut short or too slow: the client's fault, answered with its status and no trace.
            return (null, Error(ex.StatusCode, ex.StatusCode == StatusCodes.Status413PayloadTooLarge ? "the body is larger than this request takes" : "the body could not be read"));
        }
        catch (JsonException ex)
        {
            return (null, BadRequest("the body is not valid JSON for this request" + (ex.Path is { Length: > 0 } path ? " (at " + path + ")" : "")));
        }
    }

    /// <summary>The row count a query asks for (a page when absent), or the 400 answer.</summary>
    public static IResult? Rows(string? count, out int rows)
    {
        rows = GamesService.PageRows;
        if (count != null && !int.TryParse(count, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out rows))
            return BadRequest("count must be a whole number");
        return GamesInput.Rows(rows) is { } error ? BadRequest(error) : null;
    }

    /// <summary>The bearer token of the request (the scheme in any case), or null.</summary>
    public static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        return header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? header[prefix.Length..].Trim() : null;
    }
}
