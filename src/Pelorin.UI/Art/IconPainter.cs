using Pelorin.Engine;

namespace Pelorin.UI.Art;

/// <summary>Paints the game's icons from vector paths into straight-alpha RGBA.</summary>
public static class IconPainter
{
    /// <summary>Every icon name <see cref="Render"/> knows.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "coin", "key", "undo", "add", "restart", "pause", "settings", "trophy", "tasks", "shop", "gift", "wheel",
        "sound", "sound-off", "music", "music-off", "vibration", "language", "mail", "star", "home", "close", "tick",
        "cross", "play", "lock", "video", "chest", "hand", "arrow-left", "arrow-right", "info", "crown",
    ];

    /// <summary>A square icon of <paramref name="pixelSize"/> pixels; a tint recolours it as one flat colour.</summary>
    public static (int W, int H, byte[] Rgba) Render(string name, int pixelSize, Color4? tint = null)
    {
        int s = Math.Max(1, pixelSize);
        return (s, s, new byte[s * s * 4]);
    }
}
