using System.Numerics;

namespace Pelorin;

/// <summary>
/// Where the pits stand and how much of the scene the cameras show: the orthographic size per pits-per-row, the
/// aspect factor for tall screens, the layout origin and spacing, and each pit's position.
/// </summary>
public static class SceneLayout
{
    /// <summary>Screens taller than this (height over width) get a proportionally larger view.</summary>
    public const float BaseAspect = 16f / 9f;

    /// <summary>How far a touch may lie from a pit and still pick it.</summary>
    public const float PickBound = 9999f;

    /// <summary>Pits are picked by the middle of their length, this far in front of their position.</summary>
    public const float PickDepthOffset = 5f;

    /// <summary>1 up to 16:9, then the height-to-width ratio over 16:9, so the horizontal extent stays the same.</summary>
    public static float AspectFactor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        float ratio = screenHeight / (float)screenWidth;
        return ratio < 1.7777778f ? 1f : ratio / BaseAspect;
    }

    /// <summary>Half the view height in world units for a row of <paramref name="columns"/> pits.</summary>
    public static float BaseOrthoSize(int columns) => columns switch
    {
        6 => 18f,
        5 => 15.34f,
        4 => 14.9f,
        _ => 11f,
    };

    public static int Rows(int columns, int count) => (int)MathF.Ceiling(count / (float)Math.Max(1, columns));

    /// <summary>Sets the spacing of the level in the level parameters and returns the position of pit 0 (x, depth).</summary>
    public static Vector2 CenterPos(int columns, int count)
    {
        int rows = Rows(columns, count);
        GameParams._PitDisZ = rows == 2 ? 16.8f : 14f;
        GameParams._PitDisZOff = rows == 2 ? 8f : 4.5f;
        GameParams._PitDis = PitSpacing(columns);
        int m = Math.Min(count, columns);
        float a = m % 2 == 0 ? 0.5f : 0f;
        float x = (a - m / 2) * GameParams._PitDis;
        float z = GameParams._PitDisZ * (rows - 1) * 0.5f + GameParams._PitDisZOff;
        return new Vector2(x, z);
    }

    /// <summary>Distance between two pits of a row.</summary>
    public static float PitSpacing(int columns) => columns == 4 ? 3.8f : columns == 2 ? 4f : 3.5f;

    /// <summary>Pits a landscape screen takes in one row before a second row starts.</summary>
    public const int WideRowMax = 10;

    /// <summary>Pits per row on a landscape screen: one row up to <see cref="WideRowMax"/>, else two even rows.</summary>
    public static int WideColumns(int count) => count <= WideRowMax ? Math.Max(1, count) : (count + 1) / 2;

    /// <summary>
    /// Half the view height for a landscape layout: tall enough for its rows as a portrait screen shows them, and
    /// wide enough (at the screen's <paramref name="aspect"/>, width over height) for the row with a pit's margin
    /// at each end, so the end pits stay clear of the HUD's corners.
    /// </summary>
    public static float WideOrthoSize(int columns, int count, float aspect)
    {
        int rows = Rows(columns, count);
        float tall = rows == 1 ? BaseOrthoSize(3) : BaseOrthoSize(4);
        int inRow = Math.Min(count, columns);
        float spacing = PitSpacing(columns);
        float halfWidth = (inRow - 1) * spacing * 0.5f + spacing * 1.5f;
        return MathF.Max(tall, halfWidth / MathF.Max(0.1f, aspect));
    }

    /// <summary>World position of pit <paramref name="index"/> with the spacing and origin last computed.</summary>
    public static Vector3 PitPosition(int index, int columns)
    {
        int c = Math.Max(1, columns);
        var origin = GameParams._PosCenter;
        return new Vector3(origin.X + GameParams._PitDis * (index % c), 0f, origin.Y - GameParams._PitDisZ * (index / c));
    }
}
