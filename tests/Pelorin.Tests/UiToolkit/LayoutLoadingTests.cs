/*
 * Checks how layout files become packages and components, and what happens when a file, name or
 * child is wrong. Failures show up as a null result together with a logged message, so most tests
 * assert both, reading the log from ui.Errors. Some tests load JSON text through the harness,
 * others load packages by path through UIPackage. Packages and their resource loader are static
 * state, so a test that swaps the loader has to put it back.
 */
using Pelorin.UI;

namespace Pelorin.Tests.UiToolkit;

[Collection(UiCollection.Name)]
public sealed class LayoutLoadingTests
{
    /// <summary>
    /// The comment at the top and the comma after the last child are deliberate parts of the data:
    /// each test that loads this text also needs the parser to accept both.
    /// </summary>
    const string Window = """
    // comments are allowed
    {
      "package": "Test",
      "components": {
        "Wnd": {
          "size": [400, 300],
          "controllers": [ { "name": "mode", "pages": ["a", "b"] } ],
          "children": [
            { "type": "graph", "name": "bg", "size": [400, 300], "relations": ["size"] },
            { "type": "button", "name": "_CloseBtn", "xy": [300, 10], "size": [90, 60], "relations": ["right-right"] },
            { "type": "text", "name": "title", "xy": [0, 0], "size": [100, 40], "text": "hi",
              "relations": [ { "target": "_CloseBtn", "types": ["left-left"] } ],
              "gears": [ { "kind": "text", "controller": "mode", "values": { "b": "bee" } } ] },
          ],
          "transitions": [ { "name": "show", "items": [ { "target": "title", "prop": "alpha", "duration": 0.2, "from": 0, "to": 1 } ] } ]
        }
      }
    }
    """;

    [Theory]
    [InlineData("{ \"components\": { \"Wnd\": { ", "not valid layout JSON")]
    [InlineData("[1, 2]", "has no \"components\"")]
    [InlineData("", "not valid layout JSON")]
    public void A_bad_file_loads_nothing_and_says_why(string text, string expected)
    {
        using var ui = new UiHarness();
        Assert.Null(UiHarness.Load(text));
        // The message has to name the file as well as the cause, since the null result tells the
        // caller neither.
        Assert.Contains(ui.Errors, e => e.Contains("UI/Test") && e.Contains(expected));
        Assert.Null(UIPackage.CreateObject("Test", "Wnd"));
    }

    [Fact]
    public void A_missing_child_the_code_needs_yields_no_window_and_names_the_child()
    {
        using var ui = new UiHarness();
        UiHarness.Load(Window);
        Assert.NotNull(UIPackage.CreateObject("Test", "Wnd", "_CloseBtn", "title"));
        // A dot steps into a nested child. The window has a "title" but no "_BtmPanel", so the
        // path fails at its first step and the whole window is refused.
        Assert.Null(UIPackage.CreateObject("Test", "Wnd", "_CloseBtn", "_BtmPanel.title"));
        Assert.Contains(ui.Errors, e => e.Contains("Test/Wnd") && e.Contains("'_BtmPanel.title'"));
    }

    [Theory]
    [InlineData("Test", "NoSuchWnd", "has no component 'NoSuchWnd'")]
    [InlineData("Other", "Wnd", "package 'Other' is not loaded")]
    public void Unknown_components_and_packages_are_logged_errors(string package, string name, string expected)
    {
        using var ui = new UiHarness();
        UiHarness.Load(Window);
        Assert.Null(UIPackage.CreateObject(package, name));
        Assert.Contains(ui.Errors, e => e.Contains(expected));
    }

    [Fact]
    public void Relations_gears_and_transitions_bind_after_all_children_exist()
    {
        using var ui = new UiHarness();
        UiHarness.Load(Window);
        var wnd = (GComponent)UIPackage.CreateObject("Test", "Wnd")!;
        Assert.Empty(ui.Errors);
        var close = wnd.GetChild("_CloseBtn")!;
        var title = wnd.GetChild("title")!;

        // Grows the window by 100 each way. The close button keeps its distance from the right
        // edge, 300 to 400, and the title follows the button's left edge, 0 to 100. The title
        // moves only if the change passes from one relation to the next.
        wnd.SetSize(500, 400);
        Assert.Equal(400f, close.X);
        Assert.Equal(100f, title.X);
        Assert.Equal(500, wnd.GetChild("bg")!.Width);

        wnd.GetController("mode")!.SelectedPage = "b";
        Assert.Equal("bee", title.Text);
        Assert.NotNull(wnd.GetTransition("show"));
        // An item whose target was not found would be a reason for an error, so this goes with the
        // empty error list above.
        Assert.Single(wnd.GetTransition("show")!.Items);
    }

    [Theory]
    [InlineData("UI/Pelorin")]
    [InlineData("UI/UtilsPkg")]
    [InlineData("UI/SplashWnd")]
    [InlineData("UI/Vashtel")]
    public void The_shipped_packages_load(string path)
    {
        using var ui = new UiHarness();
        var pkg = UIPackage.AddPackage(path);
        Assert.NotNull(pkg);
        // Builds every component by name, because loading the package alone would not show a
        // component that fails to build.
        foreach (var name in pkg.ComponentNames.ToList())
            Assert.True(UIPackage.CreateObject(pkg.Name, name) != null, $"{pkg.Name}/{name} does not build");
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void Part_files_in_the_package_folder_join_the_package_and_a_bad_part_is_skipped()
    {
        using var ui = new UiHarness();
        // A fresh name per run keeps parallel or aborted runs from meeting each other's files.
        var content = Path.Combine(Path.GetTempPath(), "pelorin-parts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "UI", "Parts"));
        File.WriteAllText(Path.Combine(content, "UI", "Parts.json"), """{ "components": { "Base": { "size": [10, 10] } } }""");
        File.WriteAllText(Path.Combine(content, "UI", "Parts", "AWnd.json"), """{ "components": { "AWnd": { "size": [20, 20] } } }""");
        // Cut off in the middle of an object, so it cannot be parsed while its two neighbours can.
        File.WriteAllText(Path.Combine(content, "UI", "Parts", "Broken.json"), """{ "components": { "BWnd": """);
        // Kept so that the finally block can restore the shared loader even when an assert throws.
        var saved = UIPackage.Resources;
        try
        {
            UIPackage.Resources = new Pelorin.Engine.Content.ResourceLoader(content);
            Assert.NotNull(UIPackage.AddPackage("UI/Parts"));
            Assert.NotNull(UIPackage.CreateObject("Parts", "Base"));
            Assert.Equal(20, UIPackage.CreateObject("Parts", "AWnd")!.Width);
            // The good part was built above, so one broken file costs only its own components, and
            // the message names that part.
            Assert.Contains(ui.Errors, e => e.Contains("UI/Parts/Broken") && e.Contains("not valid layout JSON"));
        }
        finally
        {
            UIPackage.Resources = saved;
            // The package would otherwise stay registered after its files are gone.
            UIPackage.RemovePackage("Parts");
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void The_gallery_package_builds_from_its_file_without_errors()
    {
        using var ui = new UiHarness();
        Assert.NotNull(UIPackage.AddPackage("UI/Gallery"));
        // The extra names are children that must exist, the last one nested inside "languages"; a
        // missing one would give null here.
        var page = UIPackage.CreateObject("Gallery", "GalleryPage", "_PlayBtn", "_List", "_Progress", "languages.line_ar");
        Assert.NotNull(page);
        Assert.Empty(ui.Errors);
    }
}
