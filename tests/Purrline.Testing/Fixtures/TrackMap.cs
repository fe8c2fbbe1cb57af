using System.Globalization;
using System.Text;
using Purrline.Game.Content;

namespace Purrline.Testing.Fixtures;

/// <summary>
/// Small levels drawn as text, so a test shows its track at a glance. The first row is the top of the level
/// (greatest z). Characters at even columns of even rows are grid cells, one grid unit apart; the characters
/// between them are links:
/// <list type="bullet">
/// <item><c>o</c> a track point, <c>S</c> the start point (it must end up a junction), a space or <c>.</c> nothing;</item>
/// <item><c>-</c> (between cells of a row) and <c>|</c> (in the row between two rows) a link;</item>
/// <item><c>P</c> in a link's place: a link with a passenger slot at its middle.</item>
/// </list>
/// The map becomes a real level file and goes through <see cref="LevelLoader.Parse"/>, so every fixture is a level
/// the game could ship (links symmetric, start on a junction, slots on the track).
/// </summary>
public static class TrackMap
{
    public static LevelData Level(string name, string map, bool bonus = false, bool chestRoom = false) =>
        LevelLoader.Parse(name + ".json", Json(name, map, bonus, chestRoom));

    /// <summary>The level file text for <paramref name="map"/>.</summary>
    public static string Json(string name, string map, bool bonus = false, bool chestRoom = false)
    {
        var rows = map.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        // Drop blank lines at either end so raw string literals can breathe.
        var first = 0;
        var last = rows.Length - 1;
        while (first <= last && rows[first].Trim().Length == 0) first++;
        while (last >= first && rows[last].Trim().Length == 0) last--;
        if (first > last) throw new ArgumentException("The map is empty.", nameof(map));
        var lines = rows[first..(last + 1)];
        if (lines.Length % 2 == 0) throw new ArgumentException("A map has an odd number of rows: cell rows with link rows between them.", nameof(map));

        var height = (lines.Length + 1) / 2;
        char At(int row, int col) => row >= 0 && row < lines.Length && col >= 0 && col < lines[row].Length ? lines[row][col] : ' ';
        static bool IsCell(char c) => c is 'o' or 'S';

        var points = new Dictionary<(int X, int Z), string>();
        string? start = null;
        for (var r = 0; r < lines.Length; r += 2)
        for (var c = 0; c < lines[r].Length; c += 2)
        {
            var ch = lines[r][c];
            if (!IsCell(ch)) continue;
            var cell = (c / 2, height - 1 - r / 2);
            points[cell] = $"p{cell.Item1}_{cell.Item2}";
            if (ch == 'S') start = points[cell];
        }
        if (start is null) throw new ArgumentException("The map has no start point S.", nameof(map));

        // Links and slots, read from the link characters.
        var right = new HashSet<(int, int)>();
        var up = new HashSet<(int, int)>();
        var slots = new List<(double X, double Z)>();
        foreach (var ((x, z), _) in points)
        {
            var row = (height - 1 - z) * 2;
            var col = x * 2;
            var h = At(row, col + 1);
            if (h is '-' or 'P' && points.ContainsKey((x + 1, z)))
            {
                right.Add((x, z));
                if (h == 'P') slots.Add((x + 0.5, z));
            }
            var v = At(row - 1, col);
            if (v is '|' or 'P' && points.ContainsKey((x, z + 1)))
            {
                up.Add((x, z));
                if (v == 'P') slots.Add((x, z + 0.5));
            }
        }

        var json = new StringBuilder();
        json.Append("{\n  \"version\": 1,\n  \"name\": \"").Append(name).Append("\",\n");
        json.Append("  \"isBonusLevel\": ").Append(bonus ? "true" : "false").Append(",\n");
        json.Append("  \"isChestRoom\": ").Append(chestRoom ? "true" : "false").Append(",\n");
        json.Append("  \"gridSize\": 1,\n  \"startPoint\": \"").Append(start).Append("\",\n  \"points\": [\n");
        var ordered = points.OrderBy(p => p.Key.Z).ThenBy(p => p.Key.X).ToList();
        for (var i = 0; i < ordered.Count; i++)
        {
            var ((x, z), pname) = ordered[i];
            string? Up() => up.Contains((x, z)) ? points[(x, z + 1)] : null;
            string? Down() => up.Contains((x, z - 1)) ? points[(x, z - 1)] : null;
            string? Left() => right.Contains((x - 1, z)) ? points[(x - 1, z)] : null;
            string? Right() => right.Contains((x, z)) ? points[(x + 1, z)] : null;
            var links = new[] { Up(), Down(), Left(), Right() };
            var count = links.Count(l => l is not null);
            json.Append("    { \"name\": \"").Append(pname).Append("\", \"x\": ").Append(x.ToString(CultureInfo.InvariantCulture))
                .Append(", \"z\": ").Append(z.ToString(CultureInfo.InvariantCulture));
            string[] sides = ["Up", "Down", "Left", "Right"];
            for (var s = 0; s < 4; s++)
                json.Append(", \"").Append(sides[s]).Append("\": ").Append(links[s] is null ? "null" : $"\"{links[s]}\"");
            json.Append(", \"count\": ").Append(count.ToString(CultureInfo.InvariantCulture))
                .Append(", \"isTrackPoint\": ").Append(count > 2 ? "true" : "false").Append(" }")
                .Append(i < ordered.Count - 1 ? ",\n" : "\n");
        }
        json.Append("  ],\n  \"lines\": [\n");
        var drawn = Runs(points, right, up);
        for (var i = 0; i < drawn.Count; i++)
            json.Append("    [").Append(string.Join(", ", drawn[i].Select(p => $"\"{p}\""))).Append(']').Append(i < drawn.Count - 1 ? ",\n" : "\n");
        json.Append("  ],\n  \"passengers\": [\n");
        for (var i = 0; i < slots.Count; i++)
            json.Append("    { \"x\": ").Append(slots[i].X.ToString(CultureInfo.InvariantCulture)).Append(", \"z\": ")
                .Append(slots[i].Z.ToString(CultureInfo.InvariantCulture)).Append(" }").Append(i < slots.Count - 1 ? ",\n" : "\n");
        json.Append("  ]\n}\n");
        return json.ToString();
    }

    // The track drawn as straight runs: each maximal row of right-links and column of up-links is one line.
    private static List<List<string>> Runs(Dictionary<(int X, int Z), string> points, HashSet<(int, int)> right, HashSet<(int, int)> up)
    {
        var lines = new List<List<string>>();
        foreach (var (x, z) in points.Keys.OrderBy(k => k.Z).ThenBy(k => k.X))
        {
            if (right.Contains((x, z)) && !right.Contains((x - 1, z)))
            {
                var run = new List<string> { points[(x, z)] };
                for (var cx = x; right.Contains((cx, z)); cx++) run.Add(points[(cx + 1, z)]);
                lines.Add(run);
            }
            if (up.Contains((x, z)) && !up.Contains((x, z - 1)))
            {
                var run = new List<string> { points[(x, z)] };
                for (var cz = z; up.Contains((x, cz)); cz++) run.Add(points[(x, cz + 1)]);
                lines.Add(run);
            }
        }
        return lines;
    }
}
