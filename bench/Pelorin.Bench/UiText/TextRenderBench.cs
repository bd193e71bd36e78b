/*
 * Times one text engine and one style under BenchmarkDotNet: setup renders a label once, the two
 * render benchmarks pass that raster back in, and the third only measures.
 */
using BenchmarkDotNet.Attributes;
using Pelorin.Engine;
using Pelorin.UI.Text;

namespace Pelorin.Bench.UiText;

/// <summary>Re-rendering a short button label into a reused raster: what a label pays when its text changes.</summary>
[MemoryDiagnoser]
public class TextRenderBench
{
    TextEngine _engine = null!;
    TextRaster _raster = null!;
    readonly TextStyle _style = new(FontSize: 32, Color: Color4.White, StrokeColor: Color4.Black, StrokeWidth: 2);

    [GlobalSetup]
    public void Setup()
    {
        // Climbs from the binary's folder to the nearest ancestor holding content/fonts, so the
        // benchmark must run from somewhere below such a folder.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "fonts"))) dir = dir.Parent;
        _engine = new TextEngine(Path.Combine(dir!.FullName, "content", "fonts"));
        // Rendered with LatinLabel's arguments, so the first measured call already has a raster to
        // pass.
        _raster = _engine.Render("Continue", _style, 0, 0, 0, 1.5f, false);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public TextRaster LatinLabel() => _engine.Render("Continue", _style, 0, 0, 0, 1.5f, false, _raster);

    [Benchmark]
    public TextRaster ChineseLabel() => _engine.Render("继续游戏", _style, 0, 0, 0, 1.5f, false, _raster);

    [Benchmark]
    public (float, float) MeasureLabel() => _engine.Measure("Continue", _style, 0, false);
}
