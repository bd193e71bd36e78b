using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin.Tests.Prompts;

/// <summary>
/// Which device the prompts follow after one frame of input: the first real input of another device switches, noise
/// (a stick inside its dead zone, a pointer that reports the same place, a pad plugged in) does not, and a key the pad
/// stands in for is the pad's.
/// </summary>
public sealed class LastDeviceTests
{
    /// <summary>
    /// One frame of input on the pretend devices, by name: "key:Tab", "pad:FaceLeft", "stick:x,y", "move:dx",
    /// "click", "text:a", "plug", "unplug", "none"; "+" joins inputs of the same frame.
    /// </summary>
    static void Apply(HeadlessBackend backend, string frame, Vector2 rest)
    {
        foreach (var part in frame.Split('+'))
        {
            var (what, arg) = part.IndexOf(':') is var at and >= 0 ? (part[..at], part[(at + 1)..]) : (part, "");
            switch (what)
            {
                case "key": backend.InjectKey(Enum.Parse<KeyCode>(arg)); break;
                case "pad": backend.InjectGamepad(Enum.Parse<GamepadButton>(arg)); break;
                case "stick":
                    var xy = arg.Split(',');
                    backend.Stick = new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture),
                        float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "move": backend.InjectPointer(rest + new Vector2(float.Parse(arg, System.Globalization.CultureInfo.InvariantCulture), 0), false); break;
                case "click": backend.InjectPointer(rest, true); break;
                case "text": backend.InjectText(arg); break;
                case "plug": backend.GamepadConnected = true; break;
                case "unplug": backend.GamepadConnected = false; break;
                case "none": break;
                default: throw new ArgumentException(part);
            }
        }
    }

    [Theory]
    // Each device's first real input switches to it.
    [InlineData(InputDevice.Pointer, "key:Tab", InputDevice.Keyboard)]
    [InlineData(InputDevice.Pointer, "text:h", InputDevice.Keyboard)]
    [InlineData(InputDevice.Pointer, "pad:FaceLeft", InputDevice.Gamepad)]
    [InlineData(InputDevice.Keyboard, "stick:0.9,0", InputDevice.Gamepad)]
    [InlineData(InputDevice.Keyboard, "click", InputDevice.Pointer)]
    [InlineData(InputDevice.Gamepad, "move:1", InputDevice.Pointer)]
    [InlineData(InputDevice.Gamepad, "key:Escape", InputDevice.Keyboard)]
    // The keys a pad button stands for (the D-pad's arrows, A's Enter, B's Esc) are the pad's, not the keyboard's.
    [InlineData(InputDevice.Keyboard, "pad:DpadLeft", InputDevice.Gamepad)]
    [InlineData(InputDevice.Keyboard, "pad:FaceDown", InputDevice.Gamepad)]
    [InlineData(InputDevice.Gamepad, "pad:FaceRight", InputDevice.Gamepad)]
    // Noise changes nothing.
    [InlineData(InputDevice.Keyboard, "stick:0.3,0.2", InputDevice.Keyboard)]
    [InlineData(InputDevice.Keyboard, "move:0", InputDevice.Keyboard)]
    [InlineData(InputDevice.Keyboard, "plug", InputDevice.Keyboard)]
    [InlineData(InputDevice.Gamepad, "none", InputDevice.Gamepad)]
    // Several devices in one frame: the current one holds if it is among them, else the pad before the keys.
    [InlineData(InputDevice.Keyboard, "key:Tab+pad:FaceLeft", InputDevice.Keyboard)]
    [InlineData(InputDevice.Pointer, "key:Tab+pad:FaceLeft", InputDevice.Gamepad)]
    [InlineData(InputDevice.Gamepad, "key:Tab+click", InputDevice.Keyboard)]
    // A pad pulled out while it was the last device leaves the pointer; the keys stay the keys.
    [InlineData(InputDevice.Gamepad, "unplug", InputDevice.Pointer)]
    [InlineData(InputDevice.Keyboard, "unplug", InputDevice.Keyboard)]
    public void One_frame_of_input_switches_the_device_or_leaves_it(InputDevice before, string frame, InputDevice expected)
    {
        var backend = new HeadlessBackend();
        var input = new InputState();
        var devices = new LastDevice();
        var rest = new Vector2(200, 300);
        // A first frame with the pad plugged in and the pointer resting: its reading of the pointer is no move.
        backend.GamepadConnected = true;
        backend.InjectPointer(rest, false);
        backend.PollInput(input, 0);
        Assert.Equal(InputDevice.Pointer, devices.Observe(input));
        devices.Set(before);
        var changes = new List<InputDevice>();
        devices.Changed += changes.Add;

        Apply(backend, frame, rest);
        backend.PollInput(input, 1);

        Assert.Equal(expected, devices.Observe(input));
        Assert.Equal(expected == before ? [] : new[] { expected }, changes);
        // The next quiet frame keeps it.
        backend.PollInput(input, 2);
        Assert.Equal(expected, devices.Observe(input));
    }
}
