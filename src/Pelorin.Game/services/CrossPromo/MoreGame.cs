using System.Globalization;

namespace Pelorin;

/// <summary>
/// One promoted game as the file host lists it and as the stored list keeps it; the field names are the JSON keys.
/// Its picture files are named by <see cref="id"/>: "&lt;id&gt;_s.png" (icon), "_b1.png" and "_b2.png" (backgrounds).
/// </summary>
[Serializable]
public sealed class MoreGame
{
    public int id;
    public string pkg_name = "";
    public string name = "";
    public int game_type;
    public int game_group;
    public int version;
    public int bg_img_1;
    public int bg_img_2;
    public int img;
    public int _ClickNum;

    // The key of this game's own tap count beside the stored list (made once, not part of the stored record).
    internal string _clickKey = "";

    /// <summary>Usable in the wall only once its icon is cached.</summary>
    public bool IsDone() => img == 1;

    /// <summary>The file name of picture <paramref name="index"/>: 0 the icon, 1 and 2 the backgrounds.</summary>
    public string ImageFileName(int index = 0) => id.ToString(CultureInfo.InvariantCulture) + index switch
    {
        1 => "_b1.png",
        2 => "_b2.png",
        _ => "_s.png",
    };
}
