using Pelorin.Engine;
using Pelorin.UI;
using Pelorin.UI.Text;

namespace Pelorin.Desktop;

/// <summary>
/// The content files the game cannot start without: the level and colour tables, the default font and the UI
/// packages of the game's windows (each package file and its part files). Anything else (sounds, effects, a
/// locale, the other fonts) has a fallback and is only logged when missing or damaged.
/// </summary>
public static class RequiredContent
{
    /// <summary>Tables by resource path; each needs its two header lines and at least one row.</summary>
    static readonly string[] Tables = ["cfg/levels/lvdata", "cfg/Color"];

    /// <summary>The font every text falls back to first.</summary>
    public const string DefaultFont = "fonts/NotoSans-Regular.ttf";

    /// <summary>The UI packages the game's windows are made from, by resource path.</summary>
    public static readonly string[] Packages = ["UI/SplashWnd", "UI/Pelorin", "UI/UtilsPkg", "UI/Vashtel"];

    /// <summary>A one-line reason naming the first missing or unusable file, or null when all are there.</summary>
    public static string? FindProblem(string contentRoot)
    {
        var loader = new ResourceLoader(contentRoot);
        foreach (var table in Tables)
        {
            var shown = Path.Combine(contentRoot, table + ".txt");
            var text = Read(shown, "required table", out var problem);
            if (text == null) return problem;
            // A table wrapped with its marker word is one Base64 line; the loader checks it when it unwraps it.
            if (!text.Contains("tarnwik", StringComparison.Ordinal) && CountLines(text) < 3) return $"required table {shown} has no rows";
        }
        var font = Path.Combine(contentRoot, DefaultFont.Replace('/', Path.DirectorySeparatorChar));
        if (!File.Exists(font)) return $"required font {font} is missing";
        if (FontFileCheck.Problem(font) is string fontProblem) return $"required font {font} is damaged ({fontProblem})";
        foreach (var package in Packages)
        {
            var shown = Path.Combine(contentRoot, package + ".json");
            var text = Read(shown, "required UI package", out var problem);
            if (text == null) return problem;
            if (UIPackage.LayoutProblem(text) is string layout) return $"required UI package {shown} {layout}";
            foreach (var part in loader.ListFolder(package, ".json"))
            {
                var partShown = Path.Combine(contentRoot, part + ".json");
                var partText = Read(partShown, "required layout", out problem);
                if (partText == null) return problem;
                if (UIPackage.LayoutProblem(partText) is string partLayout) return $"required layout {partShown} {partLayout}";
            }
        }
        return null;
    }

    /// <summary>The text of a content file, or null with the reason naming it.</summary>
    static string? Read(string file, string what, out string? problem)
    {
        problem = !File.Exists(file) ? $"{what} {file} is missing"
            : !FileProbe.HasLength(file) ? $"{what} {file} is empty or not a regular file" : null;
        if (problem != null) return null;
        try { return File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"{what} {file} cannot be read ({ex.Message})";
            return null;
        }
    }

    static int CountLines(string text)
    {
        int n = 0;
        foreach (var line in text.Split('\n', '\r'))
            if (line.Length > 0 && ++n >= 3) break;
        return n;
    }
}
