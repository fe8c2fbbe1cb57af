using System.Globalization;
using Purrline.Game.Gameplay;

namespace Purrline.Game.Content;

/// <summary>
/// A level sketched as text: lines of grid positions, laid point by point the way the level editor links its
/// clicks, then checked like any level file. Designers and tests write these; the level checker turns one into a
/// level file. One statement per line; a line starting with '#', or the rest of a line after " # ", is a comment:
/// <code>
/// name: Figure of eight
/// bonus: no                     (yes: the slots hold coins)
/// chest: no                     (yes: the level is the chest room's entrance)
/// colour: #9ED9B4               (optional: the ground colour the level keeps)
/// start: 3,4                    (the junction the train starts on)
/// line: 3,4 3,8 6,8 6,4 3,4     (grid x,z positions, each linked to the one before)
/// cats: 3,6 4.5,8               (passenger slots, world x,z)
/// coins: along                  (a slot every 0.6 along every line, as the editor fills a bonus level)
/// tree: 1.5,2.5 [scale] [turn]  (scenery: tree, pine, bush, rock, flowers, chest)
/// </code>
/// Points are named p0, p1, ... in the order first laid; a position met again is the same point.
/// </summary>
public static class LevelDraft
{
    /// <summary>Coin spacing of a bonus level's fill.</summary>
    public const float CoinSpacing = 0.6f;

    public static LevelData Parse(string fileName, string text)
    {
        var name = Path.GetFileNameWithoutExtension(fileName);
        bool bonus = false, chest = false, coinsAlong = false;
        var grid = 1f;
        Color4? colour = null;
        (int X, int Z)? start = null;
        var lines = new List<List<(int X, int Z)>>();
        var slots = new List<Vector2>();
        var decor = new List<DecorItem>();

        var rows = text.Split('\n');
        for (var r = 0; r < rows.Length; r++)
        {
            var field = $"line {r + 1}";
            var row = rows[r];
            // A comment is a whole line starting with '#', or the rest of a line after " # " (a colour's '#' is not one).
            var hash = row.IndexOf(" # ", StringComparison.Ordinal);
            if (hash >= 0) row = row[..hash];
            row = row.Trim();
            if (row.Length == 0 || row[0] == '#') continue;
            var colon = row.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0) throw new ContentException(fileName, field, $"\"{row}\" is not \"key: value\"");
            var key = row[..colon].Trim().ToLowerInvariant();
            var value = row[(colon + 1)..].Trim();
            var words = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (key)
            {
                case "name": name = value; break;
                case "bonus": bonus = YesNo(fileName, field, value); break;
                case "chest": chest = YesNo(fileName, field, value); break;
                case "grid": grid = Real(fileName, field, value); break;
                case "colour": colour = Colour(fileName, field, value); break;
                case "start": start = Cell(fileName, field, value); break;
                case "line":
                    var line = new List<(int, int)>();
                    foreach (var w in words) line.Add(Cell(fileName, field, w));
                    lines.Add(line);
                    break;
                case "cat":
                case "cats":
                case "coins":
                    if (key == "coins" && value == "along") { coinsAlong = true; break; }
                    foreach (var w in words) slots.Add(Spot(fileName, field, w));
                    break;
                default:
                    if (!Enum.TryParse<DecorKind>(key, ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
                        throw new ContentException(fileName, field, $"\"{key}\" is not a draft statement");
                    if (words.Length is < 1 or > 3) throw new ContentException(fileName, field, "scenery is \"kind: x,z [scale] [turn]\"");
                    var at = Spot(fileName, field, words[0]);
                    decor.Add(new DecorItem(kind, at.X, at.Y,
                        words.Length > 1 ? Real(fileName, field, words[1]) : 1f,
                        words.Length > 2 ? Real(fileName, field, words[2]) : 0f));
                    break;
            }
        }
        if (start is null) throw new ContentException(fileName, "start", "is missing");
        var laid = Lay(lines);
        if (coinsAlong) slots.AddRange(CoinsAlong(laid, grid));
        var startIndex = laid.Cells.IndexOf(start.Value);
        if (startIndex < 0) throw new ContentException(fileName, "start", $"({start.Value.X}, {start.Value.Z}) is not a point of any line");
        return Build(fileName, name, bonus, chest, grid, colour, laid, startIndex, slots, decor);
    }

    /// <summary>The points of the laid lines: positions in order of first use, links, and each line as point indices.</summary>
    private sealed class Laid
    {
        public readonly List<(int X, int Z)> Cells = new();
        public readonly List<int[]> Links = new();
        public readonly List<List<int>> Lines = new();
    }

    private static Laid Lay(List<List<(int X, int Z)>> lines)
    {
        var laid = new Laid();
        foreach (var line in lines)
        {
            var indices = new List<int>();
            var last = -1;
            foreach (var cell in line)
            {
                var i = laid.Cells.IndexOf(cell);
                if (i < 0)
                {
                    i = laid.Cells.Count;
                    laid.Cells.Add(cell);
                    laid.Links.Add([-1, -1, -1, -1]);
                }
                if (last >= 0) Link(laid, last, i);
                indices.Add(i);
                last = i;
            }
            laid.Lines.Add(indices);
        }
        return laid;
    }

    // The editor's rule: along x or z only; a diagonal or the same spot links nothing (and the loader then
    // rejects the line that draws it). A link made twice is kept once.
    private static void Link(Laid laid, int a, int b)
    {
        var (ax, az) = laid.Cells[a];
        var (bx, bz) = laid.Cells[b];
        TrackSide sideOfB;
        if (az == bz && ax < bx) sideOfB = TrackSide.Right;
        else if (az == bz && ax > bx) sideOfB = TrackSide.Left;
        else if (ax == bx && az < bz) sideOfB = TrackSide.Up;
        else if (ax == bx && az > bz) sideOfB = TrackSide.Down;
        else return;
        laid.Links[a][(int)sideOfB] = b;
        laid.Links[b][(int)LevelLoader.Opposite(sideOfB)] = a;
    }

    private static IEnumerable<Vector2> CoinsAlong(Laid laid, float grid)
    {
        var coins = new List<Vector2>();
        var junction = new bool[laid.Cells.Count];
        for (var i = 0; i < junction.Length; i++)
        {
            var n = 0;
            foreach (var l in laid.Links[i]) if (l >= 0) n++;
            junction[i] = n > 2;
        }
        foreach (var line in laid.Lines)
        {
            for (var k = 1; k < line.Count; k++)
            {
                // The editor's fill: n coins at 1/n .. 1 of the way from the new point back to the previous one.
                var a = Position(laid, line[k], grid);
                var b = Position(laid, line[k - 1], grid);
                var n = (int)Math.Round(Vector2.Distance(a, b) / CoinSpacing, MidpointRounding.ToEven);
                for (var c = 1; c <= n; c++)
                {
                    var at = a + (b - a) * (c / (float)n);
                    if (c == n && junction[line[k - 1]]) continue;
                    var dup = false;
                    foreach (var other in coins) if (Vector2.DistanceSquared(other, at) < 1e-4f) { dup = true; break; }
                    if (!dup) coins.Add(at);
                }
            }
        }
        return coins;
    }

    private static Vector2 Position(Laid laid, int i, float grid) => new Vector2(laid.Cells[i].X, laid.Cells[i].Z) * grid;

    private static LevelData Build(string fileName, string name, bool bonus, bool chest, float grid, Color4? colour,
        Laid laid, int start, List<Vector2> slots, List<DecorItem> decor)
    {
        // Through the loader's own checks, so a draft can never make a level file the game would refuse.
        var points = new List<LevelPoint>();
        for (var i = 0; i < laid.Cells.Count; i++)
        {
            var l = laid.Links[i];
            var count = (l[0] >= 0 ? 1 : 0) + (l[1] >= 0 ? 1 : 0) + (l[2] >= 0 ? 1 : 0) + (l[3] >= 0 ? 1 : 0);
            points.Add(new LevelPoint { Name = $"p{i}", X = laid.Cells[i].X, Z = laid.Cells[i].Z, Up = l[0], Down = l[1], Left = l[2], Right = l[3], Count = count, IsTrackPoint = count > 2 });
        }
        var level = new LevelData
        {
            FileName = fileName,
            Name = name,
            IsBonusLevel = bonus,
            IsChestRoom = chest,
            GridSize = grid,
            Points = points,
            StartPoint = start,
            Lines = laid.Lines,
            Passengers = slots,
            Colour = colour,
            Decor = decor,
        };
        return LevelLoader.Parse(fileName, LevelJsonWriter.Write(level));
    }

    private static bool YesNo(string file, string field, string value) => value.ToLowerInvariant() switch
    {
        "yes" or "true" => true,
        "no" or "false" => false,
        _ => throw new ContentException(file, field, $"\"{value}\" is not yes or no"),
    };

    private static float Real(string file, string field, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new ContentException(file, field, $"\"{value}\" is not a number");

    private static (int, int) Cell(string file, string field, string value)
    {
        var p = Spot(file, field, value);
        if (p.X != MathF.Floor(p.X) || p.Y != MathF.Floor(p.Y)) throw new ContentException(file, field, $"\"{value}\" is not a grid position (whole numbers)");
        return ((int)p.X, (int)p.Y);
    }

    private static Vector2 Spot(string file, string field, string value)
    {
        var comma = value.IndexOf(',', StringComparison.Ordinal);
        if (comma < 0) throw new ContentException(file, field, $"\"{value}\" is not \"x,z\"");
        return new Vector2(Real(file, field, value[..comma]), Real(file, field, value[(comma + 1)..]));
    }

    private static Color4 Colour(string file, string field, string value)
    {
        var hex = value.TrimStart('#');
        if (hex.Length != 6 || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
            throw new ContentException(file, field, $"\"{value}\" is not a colour like #9ED9B4");
        return Color4.FromHex(rgb);
    }
}
