/*
 * Parses the tab-separated level table found under the program's base directory into rows the
 * solver can take directly, one flat slot array per level. Load reads the file again on each call
 * and keeps its order, so callers sort or filter the list themselves.
 */
using System.Globalization;

namespace Pelorin.Bench.Solver;

/// <summary>The shipped level table read as solver input: slots (four a pit, bottom first), pits, colours and par.</summary>
public static class LevelTableRows
{
    public sealed record Row(int Id, int Pits, int Colours, int Par, int[] Slots);

    public static List<Row> Load()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "content", "cfg", "levels", "lvdata.txt");
        var rows = new List<Row>();
        foreach (var line in File.ReadLines(path).Skip(2))
        {
            var cells = line.Split('\t');
            if (cells.Length < 5) continue;
            int id = int.Parse(cells[0], CultureInfo.InvariantCulture), count = int.Parse(cells[1], CultureInfo.InvariantCulture);
            var slots = new int[count * 4];
            var colours = new HashSet<int>();
            var pits = cells[2].Split('|');
            for (int p = 0; p < pits.Length; p++)
            {
                var people = pits[p].Split(',');
                for (int k = 0; k < people.Length; k++)
                {
                    // Zero marks an empty slot, and slots the text leaves out stay zero: "3,1" as
                    // pit 2 fills slots 8 and 9, while 10 and 11 remain empty.
                    slots[p * 4 + k] = int.Parse(people[k], CultureInfo.InvariantCulture);
                    if (slots[p * 4 + k] != 0) colours.Add(slots[p * 4 + k]);
                }
            }
            rows.Add(new Row(id, count, colours.Count, int.Parse(cells[4], CultureInfo.InvariantCulture), slots));
        }
        return rows;
    }
}
