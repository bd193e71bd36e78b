using System.Net;
using System.Text;

namespace Pelorin.Server.Web;

/// <summary>The frame of the server's pages for people: one plain HTML document with a small style sheet and, on
/// a page that needs one, a script file this server serves (never an inline script). Every text that comes from
/// outside goes through <see cref="Encode"/>.</summary>
public static class HtmlPage
{
    const string Style =
        "body{font-family:system-ui,sans-serif;margin:2rem auto;max-width:68rem;padding:0 1rem;color:#222;background:#fafafa}" +
        "h1{font-size:1.6rem}h2{font-size:1.2rem;margin-top:2rem}table{border-collapse:collapse}" +
        "th,td{padding:.25rem .75rem;border-bottom:1px solid #ddd;text-align:left}td.n{text-align:right}" +
        "a{color:#2457a6}.muted{color:#777}.warn{color:#a62424}.nowrap{white-space:nowrap}pre.report{white-space:pre-wrap}" +
        "nav.tabs{margin:0 0 1rem}td.actions{white-space:nowrap}.started{color:#8fb3e8}.won{color:#2457a6}form.inline{display:inline}" +
        ".scroll{overflow-x:auto}th button{font:inherit;font-weight:bold;background:none;border:0;padding:0;cursor:pointer;color:#2457a6}" +
        "tr.hard td{background:#fde8e8}a.csv{font-size:.8rem;font-weight:normal;margin-left:.5rem}" +
        ".h0{background:#f7fbff}.h1{background:#deebf7}.h2{background:#c6dbef}.h3{background:#9ecae1}.h4{background:#6baed6}" +
        ".h5{background:#4292c6;color:#fff}.h6{background:#2171b5;color:#fff}.h7{background:#08519c;color:#fff}.h8,.h9{background:#08306b;color:#fff}" +
        "@media (max-width:40rem){body{margin:1rem auto}th,td{padding:.2rem .4rem}}";

    /// <summary>The Content-Security-Policy of every page: scripts only as files of this server (no inline ones), no
    /// frames, nothing from elsewhere, and only the page's own style sheet (named by its hash, so an injected style
    /// element would not apply either).</summary>
    public static readonly string ContentSecurityPolicy =
        "default-src 'none'; script-src 'self'; style-src 'sha256-" + Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(Style))) +
        "'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public static string Encode(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>A text from outside (a name, an event id, a message) as page text: encoded, and isolated so a
    /// right-to-left run in it cannot reorder the text around it.</summary>
    public static string Text(string? text) => "<bdi>" + Encode(text) + "</bdi>";

    /// <summary>A time as every page shows it.</summary>
    public static string Time(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Appends <see cref="Text"/> of <paramref name="text"/>.</summary>
    public static StringBuilder AppendText(this StringBuilder sb, string? text) => sb.Append("<bdi>").Append(Encode(text)).Append("</bdi>");

    /// <summary>A whole page: <paramref name="body"/> is HTML the caller built with encoded texts.</summary>
    public static string Render(string title, string body, string? script = null)
    {
        var sb = new StringBuilder(body.Length + 512);
        sb.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\">")
          .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><link rel=\"icon\" href=\"data:,\"><title>")
          .Append(Encode(title)).Append(" · Pelorin.Server</title><style>").Append(Style).Append("</style>");
        if (script != null) sb.Append("<script src=\"").Append(Encode(script)).Append("\" defer></script>");
        sb.Append("</head><body><p class=\"muted\"><a href=\"/\">Pelorin.Server</a></p><h1>")
          .Append(Encode(title)).Append("</h1>").Append(body).Append("</body></html>");
        return sb.ToString();
    }

    /// <summary>An HTML answer with the page's content type.</summary>
    public static IResult Result(string title, string body, string? script = null) =>
        Results.Content(Render(title, body, script), "text/html; charset=utf-8");
}
