using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Purrline.Game.Content;

/// <summary>
/// Writes a level file the way people read it: one point, one line, one slot per line of text, so a change
/// to a level shows as a small diff. What it writes, <see cref="LevelLoader.Parse"/> reads back unchanged.
/// </summary>
public static class LevelJsonWriter
{
    public static string Write(LevelData level)
    {
        var sb = new StringBuilder(4096);
        sb.Append("{\n");
        sb.Append("  \"version\": ").Append(LevelData.CurrentVersion).Append(",\n");
        sb.Append("  \"name\": ").Append(Quote(level.Name)).Append(",\n");
        sb.Append("  \"isBonusLevel\": ").Append(Bool(level.IsBonusLevel)).Append(",\n");
        sb.Append("  \"isChestRoom\": ").Append(Bool(level.IsChestRoom)).Append(",\n");
        sb.Append("  \"gridSize\": ").Append(Number(level.GridSize)).Append(",\n");
        // The editor writes a level without a start point too, so the loader can say what is missing.
        sb.Append("  \"startPoint\": ").Append(Name(level, level.StartPoint)).Append(",\n");
        if (level.Colour is { } c)
            sb.Append("  \"colour\": [").Append(Number(c.R)).Append(", ").Append(Number(c.G)).Append(", ").Append(Number(c.B)).Append(", ").Append(Number(c.A)).Append("],\n");

        sb.Append("  \"points\": [\n");
        for (var i = 0; i < level.Points.Count; i++)
        {
            var p = level.Points[i];
            sb.Append("    { \"name\": ").Append(Quote(p.Name))
              .Append(", \"x\": ").Append(p.X).Append(", \"z\": ").Append(p.Z)
              .Append(", \"Up\": ").Append(Name(level, p.Up))
              .Append(", \"Down\": ").Append(Name(level, p.Down))
              .Append(", \"Left\": ").Append(Name(level, p.Left))
              .Append(", \"Right\": ").Append(Name(level, p.Right))
              .Append(", \"count\": ").Append(p.Count)
              .Append(", \"isTrackPoint\": ").Append(Bool(p.IsTrackPoint)).Append(" }")
              .Append(i < level.Points.Count - 1 ? ",\n" : "\n");
        }
        sb.Append("  ],\n");

        sb.Append("  \"lines\": [\n");
        for (var l = 0; l < level.Lines.Count; l++)
        {
            sb.Append("    [");
            var line = level.Lines[l];
            for (var k = 0; k < line.Count; k++) sb.Append(k > 0 ? ", " : "").Append(Quote(level.Points[line[k]].Name));
            sb.Append(']').Append(l < level.Lines.Count - 1 ? ",\n" : "\n");
        }
        sb.Append("  ],\n");

        sb.Append("  \"passengers\": [\n");
        for (var i = 0; i < level.Passengers.Count; i++)
        {
            var s = level.Passengers[i];
            sb.Append("    { \"x\": ").Append(Number(s.X)).Append(", \"z\": ").Append(Number(s.Y)).Append(" }")
              .Append(i < level.Passengers.Count - 1 ? ",\n" : "\n");
        }
        sb.Append("  ]");

        if (level.Decor.Count > 0)
        {
            sb.Append(",\n  \"decor\": [\n");
            for (var i = 0; i < level.Decor.Count; i++)
            {
                var d = level.Decor[i];
                sb.Append("    { \"kind\": ").Append(Quote(d.Kind.ToString().ToLowerInvariant()))
                  .Append(", \"x\": ").Append(Number(d.X)).Append(", \"z\": ").Append(Number(d.Z))
                  .Append(", \"scale\": ").Append(Number(d.Scale)).Append(", \"turn\": ").Append(Number(d.Turn)).Append(" }")
                  .Append(i < level.Decor.Count - 1 ? ",\n" : "\n");
            }
            sb.Append("  ]");
        }
        sb.Append("\n}\n");
        return sb.ToString();
    }

    /// <summary>Writes the file through a temporary file and a rename, so a failed write never leaves half a level.</summary>
    public static void Save(LevelData level, string path)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, Write(level), new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    private static string Name(LevelData level, int index) => index < 0 ? "null" : Quote(level.Points[index].Name);

    private static string Bool(bool value) => value ? "true" : "false";

    // Positions are authored to the millimetre at most; rounding keeps float noise (1.8000001) out of the files.
    private static string Number(float value) => Math.Round((double)value, 3).ToString("0.###", CultureInfo.InvariantCulture);

    private static string Quote(string text) => "\"" + JsonEncodedText.Encode(text, JavaScriptEncoder.UnsafeRelaxedJsonEscaping) + "\"";
}
