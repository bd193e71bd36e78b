using System.Drawing;
using System.Numerics;
using Pelorin.Engine;
using Pelorin.Tests.Desktop;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Engine3D;

/// <summary>
/// A camera's texture shown one texel per pixel is drawn straight into the window; shown a second time in the same
/// frame it is drawn into the texture and copied. Both halves of one window must be the same picture: a lit box, a
/// translucent soft shadow, on a floor, over a UI backdrop. Needs a display (xvfb-run -a).
/// </summary>
[Collection(GameCollection.Name)]
public sealed class TargetShownInPlaceTests
{
    // The texture is shorter than the window and stands off its top: an upside-down placement shows.
    const int Half = 160, Height = 120, Top = 20, WindowHeight = 150;

    sealed class TwoShows(RenderTexture target) : IRenderLayer
    {
        public int Order => 50;

        public void Render(IGraphics g)
        {
            // The backdrop is large enough to go as a clear; a see-through camera clear lets it show.
            g.FillRect(new RectangleF(0, 0, g.Width, g.Height), new Color4(43, 58, 85));
            var source = new RectangleF(0, 0, Half, target.FlipY ? -Height : Height);
            g.DrawTexture(target.Texture, source, new RectangleF(0, Top, Half, Height), Vector2.Zero, 0, Color4.White);
            g.DrawTexture(target.Texture, source, new RectangleF(Half, Top, Half, Height), Vector2.Zero, 0, Color4.White);
        }
    }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(255)]
    public void A_texture_drawn_in_place_matches_the_texture_copied(byte clearAlpha)
    {
        Skip.IfNot(RaylibBackend.DisplayAvailable(), "no display");
        GameSession.Start();
        Log.EchoToConsole = false;
        var dir = Directory.CreateTempSubdirectory("pelorin-in-place-").FullName;
        var shot = Path.Combine(dir, "two-shows.png");
        try
        {
            using (var host = new EngineHost(new RaylibBackend(), new HostOptions { Width = Half * 2, Height = WindowHeight, DataDir = dir }))
            {
                var world = World3D.Of(host);
                var target = new RenderTexture(host, Half, Height, 24, smooth: false);
                var eye = new GameObject(host, "camera");
                eye.Transform.Position = new Vector3(0, 8, -8);
                eye.Transform.LookAt(Vector3.Zero);
                eye.AddComponent(new Camera
                {
                    Orthographic = true, OrthographicSize = 3f, TargetTexture = target,
                    ClearFlags = CameraClearFlags.SolidColor, BackgroundColor = new Color4(120, 180, 150, clearAlpha),
                });
                // The floor covers only the left part of the view: the rest shows the clear (or the backdrop through it).
                var floor = new GameObject(host, "floor");
                floor.AddComponent(new MeshRenderer
                {
                    Mesh = new MeshBuilder().At(new Vector3(-1.5f, 0, 0), new Color4(196, 226, 210)).Plane(5f, 8f).ToMesh(),
                    SharedMaterial = new Material(Color4.White) { Shader = "unlit" },
                });
                var box = new GameObject(host, "box");
                box.Transform.Position = new Vector3(-1f, 0.5f, 0);
                box.AddComponent(new MeshRenderer
                {
                    Mesh = new MeshBuilder().At(Vector3.Zero, new Color4(230, 120, 60)).Box(new Vector3(1f, 1f, 1f)).ToMesh(),
                    SharedMaterial = new Material(Color4.White) { Toon = true },
                });
                var shade = new GameObject(host, "shadow");
                shade.Transform.Position = new Vector3(-2f, 0, -0.5f);
                shade.AddComponent(new BlobShadow { Radius = 1.2f, Opacity = 0.35f });
                host.AddRenderLayer(new TwoShows(target));
                for (int i = 0; i < 3; i++) host.RunFrame();
                Assert.Equal(1, world.CamerasDrawnInPlace);
                host.CaptureNextFrame(shot);
                host.RunFrame();
                host.Shutdown();
            }
            var png = PngImage.Read(shot);
            int c = png.Channels, worst = 0, differing = 0;
            for (int y = 0; y < WindowHeight; y++)
                for (int x = 0; x < Half; x++)
                {
                    int left = (y * png.Width + x) * c, right = (y * png.Width + x + Half) * c;
                    int d = 0;
                    for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(png.Pixels[left + k] - png.Pixels[right + k]));
                    worst = Math.Max(worst, d);
                    if (d > 2) differing++;
                }
            Assert.True(worst <= 2, $"{differing} pixels differ between the two showings, by up to {worst}");
            // Above the textures only the backdrop, drawn as a clear, and the box's colour in the picture.
            Assert.Equal(new byte[] { 43, 58, 85 }, png.Pixels.AsSpan((5 * png.Width + 5) * c, 3).ToArray());
            Assert.Contains(png.Pixels.Chunk(c), p => p[0] > 150 && p[1] < 140 && p[2] < 110);
        }
        finally
        {
            GameSession.Start();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
