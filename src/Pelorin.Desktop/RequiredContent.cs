using Pelorin.Engine;

namespace Pelorin.Desktop;

/// <summary>
/// The content files the game cannot start without: the level and colour tables and the default font. Anything
/// else (sounds, effects, a locale) has a fallback and is only logged when missing.
/// </summary>
public static class RequiredContent
{
    /// <summary>Tables by resource path; each needs its two header lines and at least one row.</summary>
    static readonly string[] Tables = ["cfg/levels/lvdata", "cfg/Color"];

    /// <summary>The font every text falls back to first.</summary>
    public const string DefaultFont = "fonts/NotoSans-Regular.ttf";

    /// <summary>A one-line reason naming the first missing or unusable file, or null when all are there.</summary>
    public static string? FindProblem(string contentRoot)
    {
        var loader = new ResourceLoader(contentRoot);
        foreach (var table in Tables)
        {
            var file = loader.FindFile(table, ".txt");
            var shown = Path.Combine(contentRoot, table + ".txt");
            if (file == null) return $"required table {shown} is missing";
            string? text;
            try { text = File.ReadAllText(file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"required table {file} cannot be read ({ex.Message})"; }
            // A table wrapped with its marker word is one Base64 line; the loader checks it when it unwraps it.
            if (!text.Contains("tarnwik", StringComparison.Ordinal) && CountLines(text) < 3) return $"required table {file} has no rows";
        }
        var font = Path.Combine(contentRoot, DefaultFont.Replace('/', Path.DirectorySeparatorChar));
        if (!File.Exists(font)) return $"required font {font} is missing";
        if (new FileInfo(font).Length == 0) return $"required font {font} is empty";
        return null;
    }

    static int CountLines(string text)
    {
        int n = 0;
        foreach (var line in text.Split('\n', '\r'))
            if (line.Length > 0 && ++n >= 3) break;
        return n;
    }
}
