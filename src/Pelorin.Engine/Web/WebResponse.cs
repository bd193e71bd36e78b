namespace Pelorin.Engine.Web;

/// <summary>Why a web request failed.</summary>
public enum WebError { None, BadAddress, Network, Timeout, HttpStatus, TooLarge, Undecodable, Cancelled }

/// <summary>
/// The answer to a web request, delivered on the main thread. A failure carries its kind and a message and
/// empty content (<see cref="Text"/> is "", <see cref="Data"/> empty, no image), so callers can treat it as no data.
/// </summary>
public sealed class WebResponse
{
    public WebResponse(string url) => Url = url;

    public string Url { get; }
    public WebError Error { get; init; }

    /// <summary>What went wrong, for the log; null on success.</summary>
    public string? ErrorMessage { get; init; }

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int StatusCode { get; init; }

    public byte[] Data { get; init; } = [];

    /// <summary>The body as text (text and post requests), or "".</summary>
    public string Text { get; init; } = "";

    /// <summary>The decoded picture (image and texture requests).</summary>
    public RgbaImage? Image { get; init; }

    /// <summary>The texture made from <see cref="Image"/> on the main thread (texture requests); the caller owns it.</summary>
    public Texture? Texture { get; internal set; }

    /// <summary>Where a download was stored in the file cache.</summary>
    public string? CachedPath { get; init; }

    public bool IsSuccess => Error == WebError.None;

    public override string ToString() => IsSuccess ? $"{Url}: {StatusCode}" : $"{Url}: {Error} ({ErrorMessage})";
}
