namespace Pelorin.UI.Text;

/// <summary>Whether a font file can be drawn with, for start-up checks before any text is laid out.</summary>
public static class FontFileCheck
{
    /// <summary>Why the file is no usable font, or null when it loads.</summary>
    public static string? Problem(string path)
    {
        using var face = FontFace.TryLoad("CHECK", path, out var problem);
        return face == null ? problem : null;
    }
}
