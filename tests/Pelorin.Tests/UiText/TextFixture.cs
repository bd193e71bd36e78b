/*
 * Builds one TextEngine over the repository's own fonts; as an xUnit class fixture it is created
 * once for the test class and disposed after its last test.
 */
using Pelorin.UI.Text;

namespace Pelorin.Tests.UiText;

/// <summary>One real text engine over the shipped fonts, shared by the text tests.</summary>
public sealed class TextFixture : IDisposable
{
    public TextFixture() => Engine = new TextEngine(FontsDirectory);

    public TextEngine Engine { get; }

    public static string FontsDirectory => Path.Combine(RepoRoot, "content", "fonts");

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries until a folder holds content/fonts; passing the drive
            // root leaves null, which becomes the exception.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "fonts"))) dir = dir.Parent;
            return dir?.FullName ?? throw new DirectoryNotFoundException("content/fonts not found above the test folder");
        }
    }

    public void Dispose() => Engine.Dispose();
}
