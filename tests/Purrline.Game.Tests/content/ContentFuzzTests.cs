using System.Text;

namespace Purrline.Game.Tests.Content;

/// <summary>
/// Every shipped content file (levels, configuration, language tables, sounds), damaged a few hundred times from a
/// fixed seed: flipped bits, cut and doubled pieces, numbers swapped for huge, tiny or negative ones, keys given
/// twice, a WAV header's sizes changed. Each damaged copy must either start (the content loads, the play scene is
/// built on it and runs its frames) or be refused with one message naming the file, and within a time limit: never
/// hang, never run away, never throw anything else.
/// </summary>
/// <remarks>
/// PURRLINE_FUZZ_RUNS sets the runs per file (200 by default; thousands for a long run), PURRLINE_FUZZ_SEED the seed.
/// The files are shared out among a few workers, each damaging its own copy of the content folder.
/// A failure names the file, the run and what was done to it, so the case can be replayed with the same seed.
/// </remarks>
public sealed class ContentFuzzTests
{
    private static readonly TimeSpan PerRunLimit = TimeSpan.FromSeconds(20);

    private static int Runs => int.TryParse(Environment.GetEnvironmentVariable("PURRLINE_FUZZ_RUNS"), out var n) && n > 0 ? n : 200;

    private static int Seed => int.TryParse(Environment.GetEnvironmentVariable("PURRLINE_FUZZ_SEED"), out var n) ? n : 20251224;

    /// <summary>Every shipped file, as a path relative to the content folder.</summary>
    private static List<string> ShippedFiles() =>
        Directory.GetFiles(RepoPaths.Content, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(RepoPaths.Content, p).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

    [Fact]
    public async Task Every_shipped_file_damaged_either_starts_or_is_refused_with_one_message()
    {
        using var scratch = new ScratchFolder("purrline-fuzz-");
        var files = new System.Collections.Concurrent.ConcurrentQueue<string>(ShippedFiles());
        Assert.Contains("config.json", files);
        var outcomes = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        // A few workers, each with a content folder of its own to damage one file of at a time.
        var workers = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 2, 1, 6)).Select(w => Task.Run(async () =>
        {
            var content = Path.Combine(scratch.Path, $"content{w}");
            CopyTree(RepoPaths.Content, content);
            while (files.TryDequeue(out var file))
            {
                var (started, refused) = await DamageMany(content, file);
                outcomes.AddOrUpdate(Kind(file), _ => started * 1000 + refused, (_, n) => n + started * 1000 + refused);
            }
        })).ToList();
        await Task.WhenAll(workers);

        // Each kind of file must be refused sometimes and start sometimes, or the damage tests nothing; a broken
        // language table is never refused (English stands in for it), so it always starts, and the store shots' list
        // is read only by --store-shots, never by a start.
        foreach (var (kind, n) in outcomes)
        {
            var (started, refused) = (n / 1000, n % 1000);
            Assert.True(started > 0 && (refused > 0 || kind is "lang" or "store-shots.json"), $"{kind}: {started} started, {refused} refused");
        }
    }

    private static string Kind(string file) => file.Contains('/') ? file[..file.IndexOf('/')] : file;

    /// <summary>Damages one file <see cref="Runs"/> times in <paramref name="content"/>, then puts it back; the counts of each outcome.</summary>
    private static async Task<(int Started, int Refused)> DamageMany(string content, string file)
    {
        var path = Path.Combine(content, file);
        var original = await File.ReadAllBytesAsync(path);
        var random = new Random(HashCode.Combine(Seed, StableHash(file)));
        var (started, refused) = (0, 0);
        try
        {
            for (var run = 0; run < Runs; run++)
            {
                var (damaged, how) = Damage(original, file, random);
                await File.WriteAllBytesAsync(path, damaged);
                var what = $"{file}, run {run} (seed {Seed}): {how}";
                var attempt = Task.Run(() => StartOrRefuse(content, file, what));
                string outcome;
                try { outcome = await attempt.WaitAsync(PerRunLimit); }
                catch (TimeoutException) { throw new Xunit.Sdk.XunitException($"{what}: still running after {PerRunLimit.TotalSeconds} s (a hang, or a build that runs away)"); }
                if (outcome == "started") started++;
                else refused++;
            }
        }
        finally
        {
            await File.WriteAllBytesAsync(path, original);
        }
        return (started, refused);
    }

    /// <summary>Loads the content and plays on it, or takes its one refusal; anything else fails naming the damage.</summary>
    private static string StartOrRefuse(string content, string file, string what)
    {
        GameContent loaded;
        try
        {
            loaded = GameContent.Load(content);
        }
        catch (ContentException e)
        {
            Assert.False(e.Message.Contains('\n') || e.Message.Contains('\r'), $"{what}: the refusal is more than one line: {e.Message}");
            Assert.True(e.Message.Contains(Path.GetFileName(file), StringComparison.Ordinal), $"{what}: the refusal does not name the file: {e.Message}");
            return "refused";
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException($"{what}: loading threw {e.GetType().Name} instead of refusing: {e}");
        }

        try
        {
            var log = new RecordingLog();
            var language = file.StartsWith("lang/", StringComparison.Ordinal) ? Path.GetFileNameWithoutExtension(file) : "en";
            var services = HeadlessHost.RecordingServices(content, localisation: new TableLocalisation(Path.Combine(content, "lang"), language, "en", log));
            var host = new HeadlessHost(services with { Log = log });
            host.World.RethrowExceptions = true;
            foreach (var sound in loaded.Config.audioFiles.Concat(loaded.Config.musicFiles)) host.World.Services.Audio.LoadClip(sound.clipPath);
            // The damaged level is the one set up, when it is a level.
            var settings = host.World.Settings;
            for (var i = 0; i < loaded.Levels.Count; i++)
                if (file.EndsWith(loaded.Levels[i].FileName, StringComparison.Ordinal)) settings.SetInt(ProgressKeys.CurrentLevel, i);
            host.World.Scenes.Register(GameScene.Name, w => GameScene.Build(w, loaded));
            host.World.Scenes.LoadImmediately(GameScene.Name);
            host.Frames(5);
            if (host.Manager().PlayButton is { ActiveInHierarchy: true }) host.ClickButton("PlayButton");
            foreach (var key in (ReadOnlySpan<Key>)[Key.Right, Key.Up, Key.Left, Key.Down])
            {
                host.TapKey(key);
                host.Frames(10);
            }
            return "started";
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException($"{what}: the content loaded, then the game threw {e.GetType().Name}: {e}");
        }
    }

    // ------------------------------------------------------------------ damage

    private static readonly string[] WildNumbers =
        ["1e38", "-1e38", "1e300", "-1e300", "1e400", "1e-320", "0", "-0", "-1", "0.5", "1.5", "2147483648", "-2147483649", "99999999999", "4294967296", "50", "51", "-51", "256", "257", "10001"];

    /// <summary>One to three changes to the file, and what they were.</summary>
    private static (byte[] Bytes, string How) Damage(byte[] original, string file, Random random)
    {
        var bytes = new List<byte>(original);
        var how = new List<string>();
        var isJson = file.EndsWith(".json", StringComparison.Ordinal);
        var changes = 1 + random.Next(3);
        for (var c = 0; c < changes && bytes.Count > 0; c++)
        {
            var kind = random.Next(isJson ? 9 : 7);
            var at = random.Next(bytes.Count);
            switch (kind)
            {
                case 0:
                    var bit = random.Next(8);
                    bytes[at] ^= (byte)(1 << bit);
                    how.Add($"bit {bit} of byte {at} flipped");
                    break;
                case 1:
                    var value = (byte)random.Next(256);
                    bytes[at] = value;
                    how.Add($"byte {at} set to 0x{value:X2}");
                    break;
                case 2:
                    var cut = Math.Min(bytes.Count - at, 1 + random.Next(32));
                    bytes.RemoveRange(at, cut);
                    how.Add($"{cut} bytes cut at {at}");
                    break;
                case 3:
                    var length = Math.Min(bytes.Count - at, 1 + random.Next(64));
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    how.Add($"{length} bytes at {at} doubled");
                    break;
                case 4:
                    bytes.RemoveRange(at, bytes.Count - at);
                    how.Add($"cut off after {at} bytes");
                    break;
                case 5:
                    var noise = new byte[1 + random.Next(16)];
                    random.NextBytes(noise);
                    bytes.InsertRange(at, noise);
                    how.Add($"{noise.Length} random bytes put in at {at}");
                    break;
                case 6 when !isJson:
                    how.Add(WavHeader(bytes, random));
                    break;
                case 6:
                case 7:
                    how.Add(SwapNumber(bytes, random));
                    break;
                default:
                    how.Add(DoubleKey(bytes, random));
                    break;
            }
        }
        return (bytes.ToArray(), string.Join("; ", how));
    }

    /// <summary>A number of the JSON text, chosen at random, replaced by a wild one.</summary>
    private static string SwapNumber(List<byte> bytes, Random random)
    {
        var text = Encoding.Latin1.GetString(bytes.ToArray());
        var numbers = System.Text.RegularExpressions.Regex.Matches(text, @"(?<=[:\[,]\s*)-?\d+(\.\d+)?([eE][+-]?\d+)?");
        if (numbers.Count == 0) return "no number to swap";
        var pick = numbers[random.Next(numbers.Count)];
        var wild = WildNumbers[random.Next(WildNumbers.Length)];
        Replace(bytes, pick.Index, pick.Length, wild);
        return $"the number {pick.Value} at {pick.Index} made {wild}";
    }

    /// <summary>A key-value pair of the JSON text given again right after itself, with another value when it is a number.</summary>
    private static string DoubleKey(List<byte> bytes, Random random)
    {
        var text = Encoding.Latin1.GetString(bytes.ToArray());
        var pairs = System.Text.RegularExpressions.Regex.Matches(text, "\"[^\"\\\\]{1,40}\"\\s*:\\s*(\"[^\"\\\\]*\"|-?[0-9.eE+-]+|true|false|null)");
        if (pairs.Count == 0) return "no key to double";
        var pick = pairs[random.Next(pairs.Count)];
        Replace(bytes, pick.Index, pick.Length, pick.Value + ", " + pick.Value);
        return $"the pair {pick.Value} at {pick.Index} given twice";
    }

    // The text is read as Latin-1, one character a byte, so its positions are the bytes' (earlier damage may have left
    // bytes that are no UTF-8), and the same goes for what is written back.
    private static void Replace(List<byte> bytes, int index, int length, string with)
    {
        bytes.RemoveRange(index, length);
        bytes.InsertRange(index, Encoding.Latin1.GetBytes(with));
    }

    /// <summary>One size or count field of a WAV header set to a wild value.</summary>
    private static string WavHeader(List<byte> bytes, Random random)
    {
        // Offsets in the canonical 44-byte header: RIFF size, fmt size, format, channels, rate, byte rate, block align, bits, data size.
        (int Offset, int Width, string Name)[] fields =
            [(4, 4, "RIFF size"), (16, 4, "format size"), (20, 2, "format"), (22, 2, "channels"), (24, 4, "sample rate"),
             (28, 4, "byte rate"), (32, 2, "block align"), (34, 2, "bits"), (40, 4, "data size")];
        var (offset, width, name) = fields[random.Next(fields.Length)];
        if (bytes.Count < offset + width) return $"no {name} to change";
        uint[] wild = [0, 1, 2, 3, 0xFFFF, 0x7FFFFFFF, 0xFFFFFFFF, (uint)random.Next()];
        var value = wild[random.Next(wild.Length)];
        for (var i = 0; i < width; i++) bytes[offset + i] = (byte)(value >> (8 * i));
        return $"the {name} made {value}";
    }

    private static int StableHash(string text)
    {
        var h = 17;
        foreach (var c in text) h = h * 31 + c;
        return h;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
