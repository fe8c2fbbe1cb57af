using System.Globalization;
using System.Text;

namespace Purrline.Testing.Fixtures;

/// <summary>
/// Level files at the size limits, written as text so they go through the loader like any shipped file: the
/// benchmark times them, the tests check that the loader and the build stay linear on them.
/// </summary>
public static class BigLevels
{
    /// <summary>
    /// One closed ring through every cell of a <paramref name="side"/> x <paramref name="side"/> grid (side even):
    /// along the bottom row, up and down the columns in a serpentine, and back down the first column. One chord
    /// between the first column and the serpentine makes the two junctions the train starts on and chooses at.
    /// A cat waits on every <paramref name="slotEvery"/>-th link of the bottom row. The grid is centred on the
    /// origin, so a side of 100 runs from -50 to 49, inside the bounds of grid positions.
    /// </summary>
    public static string SerpentineRing(int side = 100, int slotEvery = 4)
    {
        if (side < 4 || side % 2 != 0) throw new ArgumentOutOfRangeException(nameof(side), "an even side of 4 or more");
        // The cycle, cell by cell: bottom row left to right, rows 1.. snaking over columns 1.., then column 0 down.
        var ring = new List<(int X, int Z)>(side * side);
        for (var x = 0; x < side; x++) ring.Add((x, 0));
        for (var z = 1; z < side; z++)
        {
            if (z % 2 == 1) for (var x = side - 1; x >= 1; x--) ring.Add((x, z));
            else for (var x = 1; x < side; x++) ring.Add((x, z));
        }
        for (var z = side - 1; z >= 1; z--) ring.Add((0, z));

        var links = new Dictionary<(int, int), Dictionary<string, (int, int)>>();
        void Link((int X, int Z) a, (int X, int Z) b)
        {
            links.TryAdd(a, new());
            links.TryAdd(b, new());
            links[a][SideOf(a, b)] = b;
            links[b][SideOf(b, a)] = a;
        }
        for (var i = 0; i < ring.Count; i++) Link(ring[i], ring[(i + 1) % ring.Count]);
        // The chord: (0,1) on the way down and (1,1), where the first serpentine row turns up.
        Link((0, 1), (1, 1));

        var half = side / 2;
        string Name((int X, int Z) p) => $"p{p.X}_{p.Z}";
        var text = new StringBuilder(side * side * 140);
        text.Append("{\n  \"version\": 1,\n  \"name\": \"Serpentine ring ").Append(side).Append('x').Append(side).Append("\",\n");
        text.Append("  \"isBonusLevel\": false,\n  \"isChestRoom\": false,\n  \"gridSize\": 1,\n");
        text.Append("  \"startPoint\": \"").Append(Name((1, 1))).Append("\",\n  \"points\": [\n");
        for (var i = 0; i < ring.Count; i++)
        {
            var p = ring[i];
            var l = links[p];
            text.Append("    { \"name\": \"").Append(Name(p)).Append("\", \"x\": ").Append(p.X - half).Append(", \"z\": ").Append(p.Z - half);
            foreach (var s in (ReadOnlySpan<string>)["Up", "Down", "Left", "Right"])
            {
                text.Append(", \"").Append(s).Append("\": ");
                if (l.TryGetValue(s, out var n)) text.Append('"').Append(Name(n)).Append('"');
                else text.Append("null");
            }
            text.Append(", \"count\": ").Append(l.Count).Append(", \"isTrackPoint\": ").Append(l.Count > 2 ? "true" : "false").Append(" }");
            text.Append(i + 1 < ring.Count ? ",\n" : "\n");
        }
        text.Append("  ],\n  \"lines\": [\n    [");
        for (var i = 0; i <= ring.Count; i++)
        {
            if (i > 0) text.Append(", ");
            text.Append('"').Append(Name(ring[i % ring.Count])).Append('"');
        }
        text.Append("],\n    [\"").Append(Name((0, 1))).Append("\", \"").Append(Name((1, 1))).Append("\"]\n  ],\n  \"passengers\": [\n");
        var first = true;
        for (var x = 1; x < side - 1; x += slotEvery)
        {
            if (!first) text.Append(",\n");
            first = false;
            text.Append("    { \"x\": ").Append((x - half + 0.5).ToString(CultureInfo.InvariantCulture)).Append(", \"z\": ").Append(-half).Append(" }");
        }
        text.Append("\n  ]\n}\n");
        return text.ToString();
    }

    private static string SideOf((int X, int Z) from, (int X, int Z) to) =>
        to.X > from.X ? "Right" : to.X < from.X ? "Left" : to.Z > from.Z ? "Up" : "Down";
}
