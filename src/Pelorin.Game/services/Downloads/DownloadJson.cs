using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The one way the game fetches anything over the network: a text document or a picture. Every call returns at
/// once; its callback runs on the main thread in a later frame. Failures never reach the caller as errors: a text
/// request answers the empty text, a picture request answers nothing. Each request gives up after
/// <see cref="Timeout"/> and refuses bodies above its size cap, both answered as failures, so a host that never
/// answers cannot leave a caller waiting forever. Pictures decode off the main thread; only the texture upload runs on it.
/// "file://" picture addresses are read from disk, but only inside the game's data folder.
/// </summary>
public sealed class DownloadJson : Component
{
    /// <summary>How long any request may take, connection included.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The largest text answer accepted (the store's app-details page is the biggest one read).</summary>
    public const int MaxJsonBytes = 2 << 20;

    /// <summary>The largest picture file accepted.</summary>
    public const int MaxImageBytes = 4 << 20;

    /// <summary>The time-out of this component's requests (<see cref="DefaultTimeout"/>; a test may shorten it).</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>The component on "main", once the start scene has it.</summary>
    public static DownloadJson? inst => MainScript.Instance?.GameObject.GetComponent<DownloadJson>();

    /// <summary>Fetches <paramref name="url"/> as text; <paramref name="callback"/> gets the body, or "" on any failure.</summary>
    public static void DownJson(string url, Action<string> callback)
    {
        var self = inst;
        if (self == null) { Dropped(url); return; }
        self.Host.Web.GetText(url, r => callback(r.IsSuccess ? r.Text : ""), self.Timeout, MaxJsonBytes);
    }

    /// <summary>
    /// Fetches a picture as a texture (the callback owns it), or nothing on failure (a side longer than
    /// <paramref name="maxSide"/> is one). <paramref name="url"/> may be a "file://" address inside the data folder.
    /// </summary>
    public static void DownImg(string url, Action<Texture?> callback, int maxSide = RgbaImage.MaxSide)
    {
        var self = inst;
        if (self == null) { Dropped(url); return; }
        self.Host.Web.GetTexture(url, r => callback(r.IsSuccess ? r.Texture : null), self.Timeout, MaxImageBytes, maxSide);
    }

    /// <summary>As <see cref="DownImg"/>, but answers the decoded pixels, for callers that store the picture.</summary>
    public static void DownPicture(string url, Action<RgbaImage?> callback, int maxSide = RgbaImage.MaxSide)
    {
        var self = inst;
        if (self == null) { Dropped(url); return; }
        self.Host.Web.GetImage(url, r => callback(r.IsSuccess ? r.Image : null), self.Timeout, MaxImageBytes, maxSide);
    }

    static void Dropped(string url) => Log.Warning($"download of {url} dropped: no download component is running");
}
