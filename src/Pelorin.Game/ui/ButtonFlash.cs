using System.Runtime.CompilerServices;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The shining sweep on buttons ("TallowStudio/ButtonFlash"): a bright band at an angle crosses the image in
/// <c>loop</c> seconds, then rests <c>interval</c> seconds. Only on systems whose version number is at least
/// <see cref="MinSystemVersion"/>; elsewhere the image is left as it is. A module of the second phase whose start
/// does nothing; its operations are static.
/// </summary>
public sealed class ButtonFlash : IModule
{
    public const string ShaderName = "TallowStudio/ButtonFlash";
    public const int MinSystemVersion = 24;

    /// <summary>Version number assumed until the native bridge reports the device's.</summary>
    public const int DefaultSystemVersion = 34;

    static readonly ConditionalWeakTable<GObject, FlashSweep> Sweeps = new();

    /// <summary>The device's system version number as the native bridge reported it; the default until it answers.</summary>
    public static int SystemVersion() => GameSession.Current.SystemVersion is >= 0 and var v ? v : DefaultSystemVersion;

    public void InitMgr() { }

    /// <summary>Gives <paramref name="image"/> the sweep with these material properties ("_Angle", "_Width",
    /// "_LoopTime", "_Interval"); any earlier sweep on it is replaced.</summary>
    public static void ApplyFlash(GObject? image, int angle, float width, float loop, int interval)
    {
        if (image == null || image.IsDisposed || SystemVersion() < MinSystemVersion) return;
        ClearFlash(image);
        var material = new FlashMaterial(ShaderName)
        {
            FlashColor = new(1, 1, 1, 1),
            MainColor = new(1, 1, 1, 0),
            Angle = angle,
            Width = width,
            LoopTime = loop,
            Interval = interval,
        };
        var sweep = FlashSweep.Attach(image, material);
        if (sweep != null) Sweeps.AddOrUpdate(image, sweep);
    }

    /// <summary>Back to the plain image look.</summary>
    public static void ClearFlash(GObject? image)
    {
        if (image == null || !Sweeps.TryGetValue(image, out var sweep)) return;
        Sweeps.Remove(image);
        sweep.Detach();
    }

    /// <summary>The sweep's material on <paramref name="image"/>, or none (the standard image look).</summary>
    public static FlashMaterial? MaterialOf(GObject image) => Sweeps.TryGetValue(image, out var s) && s.IsAlive ? s.Material : null;
}

/// <summary>The properties of the sweep material, named as the shader names them.</summary>
public sealed class FlashMaterial(string shader)
{
    public string Shader { get; } = shader;
    public System.Numerics.Vector4 FlashColor { get; init; }
    public System.Numerics.Vector4 MainColor { get; init; }
    public int Angle { get; init; }
    public float Width { get; init; }
    public float LoopTime { get; init; }
    public int Interval { get; init; }
}
