using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Tests.Input;

/// <summary>
/// The gamepad as the input sees it: its D-pad and face buttons arrive as the keys they mean, the left stick
/// presses arrows past its dead zone and repeats while held, and pulling the pad out lets go of what it held.
/// </summary>
public sealed class GamepadInputTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-pad-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessBackend _backend = new();
    readonly EngineHost _host;

    public GamepadInputTests()
    {
        Directory.CreateDirectory(_dir);
        _host = new EngineHost(_backend, new HostOptions { Width = 540, Height = 960, FixedStepSeconds = 1 / 60.0, DataDir = _dir });
        _backend.GamepadConnected = true;
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs frames and lists what went down in them: "pad:Button" and "key:Key".</summary>
    List<string> Frames(int count)
    {
        var seen = new List<string>();
        for (int i = 0; i < count; i++)
        {
            _host.RunFrame();
            foreach (var b in _host.Input.PadPressed) seen.Add("pad:" + b);
            foreach (var k in _host.Input.KeysPressed) seen.Add("key:" + k);
        }
        return seen;
    }

    [Theory]
    [InlineData(GamepadButton.DpadLeft, "key:Left")]
    [InlineData(GamepadButton.FaceDown, "key:Enter")]
    [InlineData(GamepadButton.FaceRight, "key:Escape")]
    [InlineData(GamepadButton.Start, "key:Escape")]
    [InlineData(GamepadButton.RightShoulder, null)] // the tools keep their own meaning
    [InlineData(GamepadButton.FaceUp, null)]
    public void A_pad_button_arrives_as_itself_and_as_the_key_it_means(GamepadButton button, string? key)
    {
        _backend.InjectGamepad(button);
        var seen = Frames(3);

        Assert.Equal(key == null ? new[] { "pad:" + button } : new[] { "pad:" + button, key }, seen);
        Assert.False(_host.Input.IsPadDown(button), "released on the next frame");
    }

    [Theory]
    [InlineData(0.3f, 0.3f, null)] // inside the dead zone
    [InlineData(0.9f, 0.2f, "DpadRight")]
    [InlineData(-0.2f, -0.8f, "DpadUp")]
    [InlineData(0.4f, 0.6f, "DpadDown")] // the stronger axis wins a diagonal
    public void The_stick_past_its_dead_zone_presses_the_arrow_of_its_stronger_axis(float x, float y, string? expected)
    {
        _backend.Stick = new Vector2(x, y);
        var seen = Frames(2).Where(s => s.StartsWith("pad:", StringComparison.Ordinal)).ToList();

        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { "pad:" + expected }, seen);
    }

    [Fact]
    public void A_held_stick_repeats_after_a_pause_and_centring_or_unplugging_lets_go()
    {
        _backend.Stick = new Vector2(0f, 1f);
        // 0.45 s to the first repeat, then one every 0.15 s: one second held makes 1 + 1 + 3 presses.
        int presses = Frames(60).Count(s => s == "key:Down");
        Assert.Equal(5, presses);
        Assert.True(_host.Input.IsKeyDown(KeyCode.Down));

        _backend.Stick = Vector2.Zero;
        Frames(1);
        Assert.False(_host.Input.IsKeyDown(KeyCode.Down));

        _backend.Stick = new Vector2(-1f, 0f);
        Frames(1);
        Assert.True(_host.Input.IsPadDown(GamepadButton.DpadLeft));
        _backend.GamepadConnected = false;
        Frames(1);
        Assert.False(_host.Input.GamepadConnected);
        Assert.False(_host.Input.IsPadDown(GamepadButton.DpadLeft));
        Assert.False(_host.Input.IsKeyDown(KeyCode.Left));
        _backend.GamepadConnected = true;
        Assert.Equal(new[] { "pad:DpadLeft", "key:Left" }, Frames(1)); // plugged back in, the tilt counts afresh
    }
}
