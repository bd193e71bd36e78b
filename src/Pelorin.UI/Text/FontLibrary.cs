namespace Pelorin.UI.Text;

/// <summary>A face in a fallback chain, with whether Skia must embolden it (no real bold cut shipped).</summary>
internal readonly record struct FaceChoice(int Face, bool FakeBold);

/// <summary>
/// The fonts of one folder, by upper-case file stem, and the fallback chain for a font name and weight:
/// the named font, then Noto Sans, Noto Sans Arabic, Noto Sans CJK.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    static readonly string[] FallbackNames = ["NOTOSANS-REGULAR", "NOTOSANSARABIC-REGULAR", "NOTOSANSCJK-SUBSET"];

    readonly List<FontFace> _faces = [];
    readonly Dictionary<string, int> _byName = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<(string Name, bool Bold), FaceChoice[]> _chains = [];

    public FontLibrary(string directory)
    {
        if (!Directory.Exists(directory)) throw new DirectoryNotFoundException($"Fonts folder '{directory}' not found");
        var files = Directory.GetFiles(directory);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var ext = Path.GetExtension(file).ToLowerInvariant();
            if (ext is not (".ttf" or ".otf")) continue;
            var name = Path.GetFileNameWithoutExtension(file).ToUpperInvariant();
            // A damaged font is left out: its texts fall back along the chain like any font not shipped.
            var face = FontFace.TryLoad(name, file, out var problem);
            if (face == null)
            {
                Pelorin.Engine.Core.Log.Error($"font {file} left out: {problem}");
                continue;
            }
            _byName[name] = _faces.Count;
            _faces.Add(face);
        }
        if (_faces.Count == 0) throw new InvalidDataException($"No .ttf or .otf fonts in '{directory}'");
    }

    public FontFace this[int index] => _faces[index];
    public int Count => _faces.Count;

    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>The faces to try, in order, for text in <paramref name="fontName"/> at the given weight.</summary>
    public FaceChoice[] Chain(string fontName, bool bold)
    {
        if (_chains.TryGetValue((fontName, bold), out var chain)) return chain;
        var list = new List<FaceChoice>(4);
        Add(list, fontName, bold);
        for (int i = 0; i < FallbackNames.Length; i++) Add(list, FallbackNames[i], bold);
        if (list.Count == 0) list.Add(new FaceChoice(0, bold));
        chain = list.ToArray();
        _chains[(fontName, bold)] = chain;
        return chain;
    }

    void Add(List<FaceChoice> list, string name, bool bold)
    {
        if (!_byName.TryGetValue(name, out int regular)) return;
        var choice = new FaceChoice(regular, bold);
        if (bold && _byName.TryGetValue(BoldName(name), out int boldFace)) choice = new FaceChoice(boldFace, false);
        for (int i = 0; i < list.Count; i++) if (list[i].Face == choice.Face) return;
        list.Add(choice);
    }

    /// <summary>"DOSIS-SEMIBOLD" and "NOTOSANS-REGULAR" become "DOSIS-BOLD" and "NOTOSANS-BOLD".</summary>
    static string BoldName(string name)
    {
        int dash = name.LastIndexOf('-');
        return dash < 0 ? name + "-BOLD" : name[..(dash + 1)] + "BOLD";
    }

    public void Dispose()
    {
        foreach (var face in _faces) face.Dispose();
        _faces.Clear();
    }
}
