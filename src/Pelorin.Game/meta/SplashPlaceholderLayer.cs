using System.Numerics;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// Stands in for the splash window until it exists: the palette of people colours as discs, so a player (and a
/// screenshot) sees the game is up and the colour table loaded.
/// </summary>
public sealed class SplashPlaceholderLayer : IRenderLayer
{
    readonly Color4[] _colours;

    public SplashPlaceholderLayer(Color4[] colours) => _colours = colours;

    public int Order => 100;

    /// <summary>The colours of table rows 1 and up, in table order.</summary>
    public static Color4[] PaletteFromTable()
    {
        var rows = BottleColorManager.instance.Rows;
        if (rows == null) return [];
        var list = new List<Color4>(rows.Length);
        for (int i = 0; i < rows.Length; i++)
            if (rows[i].ID != 0) list.Add(Color4.FromVector(rows[i].GetColor()));
        return list.ToArray();
    }

    public void Render(IGraphics g)
    {
        int n = _colours.Length;
        if (n == 0) return;
        const int perRow = 6;
        float cell = g.Width / (float)(perRow + 1);
        float radius = cell * 0.38f;
        int rowsOfDiscs = (n + perRow - 1) / perRow;
        float top = g.Height * 0.5f - rowsOfDiscs * cell * 0.5f + cell * 0.5f;
        for (int i = 0; i < n; i++)
        {
            int r = i / perRow, c = i % perRow;
            int inRow = Math.Min(perRow, n - r * perRow);
            float left = (g.Width - (inRow - 1) * cell) * 0.5f;
            g.FillCircle(new Vector2(left + c * cell, top + r * cell), radius, _colours[i]);
        }
    }
}
