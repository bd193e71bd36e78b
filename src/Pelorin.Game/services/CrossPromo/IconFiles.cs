using Pelorin.Engine;
using Pelorin.UI.Art;

namespace Pelorin;

/// <summary>Writes downloaded icons into the data folder: re-encoded as PNG, replaced atomically. Safe off the main thread.</summary>
public static class IconFiles
{
    /// <summary>Encodes <paramref name="image"/> and stores it at <paramref name="path"/>; false (logged) when it cannot be written.</summary>
    public static bool WritePng(RgbaImage image, string path)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            var bytes = PngWriter.Encode(image.Width, image.Height, image.Pixels);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"icon {Path.GetFileName(path)} not stored: {ex.Message}");
            try { File.Delete(temp); }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
