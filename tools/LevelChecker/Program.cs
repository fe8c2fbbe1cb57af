/*
 * Command-line front end over the solver, the level loader and the play scene. Main wires each
 * command to one method, whose return value becomes the exit code. Checking and laying share
 * Verdict, which searches for a win on the solver's model and, when given game content, replays
 * the found choices in the scene. The commands for a single level read it through ReadAny or
 * ReadDraft, which print the problem and return null, so callers just stop with 1. FindLevels ties
 * it to the repository: default levels and the replay configuration are found from it.
 */
using System.CommandLine;
using System.Globalization;
using Purrline.Game.Authoring;
using Purrline.Game.Content;
using Purrline.Game.Gameplay;

namespace Purrline.Tools.LevelChecker;

/// <summary>
/// The level checker: proves every level file winnable (the solver's search, then a replay of its choices in the
/// real play scene), lays level files from text drafts, and draws levels as text.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Left out, this option yields null, which Check takes as a request to look for the
        // repository's own folder.
        var levelsOption = new Option<string?>("--levels") { Description = "Folder of level files (default: content/levels of the repository)", HelpName = "folder" };
        var noConfirm = new Option<bool>("--no-confirm") { Description = "Only search; do not replay the choices in the play scene" };
        var budget = new Option<int>("--budget") { Description = "Most junction stops to search per level", DefaultValueFactory = _ => LevelSolver.DefaultBudget };

        var check = new Command("check", "Search a winning sequence of choices for every level and confirm it in the play scene") { levelsOption, noConfirm, budget };
        // The flag is negative on the command line but the methods take a positive confirm, hence
        // the negation here and in the other actions.
        check.SetAction(r => Check(r.GetValue(levelsOption), !r.GetValue(noConfirm), r.GetValue(budget)));

        var draft = new Argument<string>("draft") { Description = "A text draft of a level (see LevelDraft)" };
        var output = new Option<string?>("--out") { Description = "Write the level file here", HelpName = "file.json" };
        var lay = new Command("lay", "Lay a level file from a text draft, draw it, search it and confirm the win in the play scene") { draft, output, budget, noConfirm };
        lay.SetAction(r => Lay(r.GetValue(draft)!, r.GetValue(output), r.GetValue(budget), !r.GetValue(noConfirm)));

        var file = new Argument<string>("level") { Description = "A level file" };
        var map = new Command("map", "Draw a level file as text") { file };
        map.SetAction(r => Map(r.GetValue(file)!));

        var agreeLevel = new Argument<string>("level") { Description = "A level file or a text draft" };
        var runs = new Option<int>("--runs") { Description = "Random sequences to compare", DefaultValueFactory = _ => 20 };
        var agree = new Command("agree", "Play random sequences of choices on the solver's model and in the play scene, and compare the endings") { agreeLevel, runs, noConfirm };
        agree.SetAction(r => Agree(r.GetValue(agreeLevel)!, r.GetValue(runs), !r.GetValue(noConfirm)));

        var playLevel = new Argument<string>("level") { Description = "A level file or a text draft" };
        var playChoices = new Argument<string[]>("choices") { Description = "Up, Down, Left or Right for each junction stop, in order" };
        var play = new Command("play", "Play a given sequence of choices on the solver's model and in the play scene") { playLevel, playChoices, noConfirm };
        play.SetAction(r => Play(r.GetValue(playLevel)!, r.GetValue(playChoices) ?? [], !r.GetValue(noConfirm)));

        // The root carries the same option objects as the check command, so running the tool with
        // no command does a full check and accepts the same switches.
        var root = new RootCommand("Checks, lays and draws Purrline levels") { check, lay, map, agree, play, levelsOption, noConfirm, budget };
        root.SetAction(r => Check(r.GetValue(levelsOption), !r.GetValue(noConfirm), r.GetValue(budget)));
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// Returns 0 when every level passes, 1 when some level fails, and 2 when the check could not
    /// be carried out at all: no folder, no level files, or no usable configuration.
    /// </summary>
    private static int Check(string? folder, bool confirm, int budget)
    {
        folder ??= FindLevels();
        if (folder is null || !Directory.Exists(folder))
        {
            Console.Error.WriteLine($"No level folder found{(folder is null ? " (run inside the repository or pass --levels)" : $" at {folder}")}.");
            return 2;
        }
        var files = Directory.GetFiles(folder, "*.json");
        // GetFiles promises no order, and a level's position in the list is the index handed to
        // the replay, so the names are sorted the same way on every machine.
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0)
        {
            Console.Error.WriteLine($"No level files in {folder}.");
            return 2;
        }

        var failed = new List<string>();
        var levels = new List<LevelData>();
        foreach (var path in files)
        {
            // A broken file is noted and skipped, so one bad level does not hide the results of
            // the rest. From here on the levels list can be shorter than files, which is why later
            // indexes refer to levels only.
            try { levels.Add(LevelLoader.Load(path)); }
            catch (ContentException e)
            {
                Console.WriteLine($"BROKEN  {e.Message}");
                failed.Add(Path.GetFileName(path));
            }
        }
        // The replay plays each level where the game would: by its index among the levels that load.
        GameContent? content = null;
        if (confirm)
        {
            // The configuration lies beside the levels folder: content/levels gives
            // content/config.json. Taking the full path first gives a bare relative name such as
            // "levels" a parent too.
            var contentFolder = Path.GetDirectoryName(Path.GetFullPath(folder))!;
            try { content = new GameContent { Folder = contentFolder, Levels = levels, Config = ConfigLoader.Load(Path.Combine(contentFolder, "config.json")) }; }
            catch (ContentException e)
            {
                Console.Error.WriteLine($"Cannot confirm in the play scene: {e.Message}");
                return 2;
            }
        }
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            var verdict = Verdict(level, budget, content, i, out var ok);
            Console.WriteLine($"{(ok ? "OK    " : "FAIL  ")}  {level.FileName,-28} {verdict}");
            if (!ok) failed.Add(level.FileName);
        }
        // Checks the levels as a set, after the single verdicts, so those are printed even when
        // this throws. The exception names the file to blame.
        try { LevelLoader.CheckSet(levels); }
        catch (ContentException e)
        {
            Console.WriteLine($"BROKEN  {e.Message}");
            failed.Add(e.File);
        }

        // Every file that did not load is in failed as well, so an empty list means all the files
        // found were loaded and won, and files.Length is the right count to print.
        if (failed.Count == 0)
        {
            Console.WriteLine($"All {files.Length} levels can be won.");
            return 0;
        }
        Console.WriteLine($"{failed.Count} of {files.Length} levels fail: {string.Join(", ", failed)}");
        return 1;
    }

    /// <summary>
    /// Builds the report text for one level and sets ok. With null content a win on the model is
    /// enough; otherwise the scene must end the same choices in a win too.
    /// </summary>
    private static string Verdict(LevelData level, int budget, GameContent? content, int index, out bool ok)
    {
        var result = LevelSolver.Search(level, budget);
        var kind = level.IsBonusLevel ? "bonus, " : level.IsChestRoom ? "chest room, " : "";
        var facts = $"\"{level.Name}\" ({kind}{level.Passengers.Count} slots, {level.JunctionCount} junctions)";
        // No choices means no win was found. Exhaustive then separates a proof that none exists
        // from a search that stopped before trying everything, where a larger budget may still
        // find one.
        if (result.Choices is not { } choices)
        {
            ok = false;
            var best = $"at best {result.BestPicked} picked up, with [{string.Join(' ', result.BestChoices)}]";
            return result.Exhaustive
                ? $"{facts}: cannot be won; every sequence of choices crashes or runs into a dead end ({result.Decisions} stops searched; {best})"
                : $"{facts}: no win found within {result.Decisions} stops ({best})";
        }
        // Only information for the designer: the random win rate does not affect ok.
        var rate = LevelSolver.RandomWinRate(level);
        var line = $"{facts}: won in {choices.Count} choices [{string.Join(' ', choices)}], {result.Decisions} stops searched, random play wins {rate.ToString("P0", CultureInfo.InvariantCulture)}";
        ok = true;
        if (content is null) return line;
        RunOutcome replay;
        // Any exception from the scene counts as a failure of this level alone, so a check goes on
        // to the next one. The base exception is reported because wrappers would hide the actual
        // cause.
        try { replay = LevelSolver.Confirm(content, index, choices); }
        catch (Exception e)
        {
            ok = false;
            return $"{line}; but the play scene failed: {e.GetBaseException().GetType().Name}: {e.GetBaseException().Message}";
        }
        if (replay.End != RunEnd.Won)
        {
            ok = false;
            return $"{line}; but the play scene ends the same choices {replay}";
        }
        return line + "; confirmed in the play scene";
    }

    /// <summary>
    /// Returns 1 both for a draft that cannot be read and for a level that fails its verdict.
    /// </summary>
    private static int Lay(string draftPath, string? output, int budget, bool confirm)
    {
        if (ReadDraft(draftPath, output) is not { } level) return 1;
        Console.Write(TrackMap.Draw(level));
        GameContent? content = null;
        // Outside the repository content stays null, so the verdict rests on the search alone.
        // SceneContent, by contrast, throws in that case.
        if (confirm && FindLevels() is { } levels)
        {
            var folder = Path.GetDirectoryName(levels)!;
            content = new GameContent { Folder = folder, Levels = [level], Config = ConfigLoader.Load(Path.Combine(folder, "config.json")) };
        }
        Console.WriteLine(Verdict(level, budget, content, 0, out var ok));
        // The file is written whatever the verdict, so a level that cannot be won yet can still be
        // opened and worked on; only the exit code and the printed line tell.
        if (output is not null) LevelJsonWriter.Save(level, output);
        return ok ? 0 : 1;
    }

    private static int Play(string path, string[] words, bool confirm)
    {
        if (ReadAny(path) is not { } level) return 1;
        var choices = new List<TrackSide>();
        foreach (var w in words)
        {
            // TryParse also accepts numbers, so "99" would parse into a side that does not exist;
            // IsDefined turns it away.
            if (!Enum.TryParse<TrackSide>(w, ignoreCase: true, out var side) || !Enum.IsDefined(side))
            {
                Console.Error.WriteLine($"\"{w}\" is not Up, Down, Left or Right.");
                return 1;
            }
            choices.Add(side);
        }
        // Play only reports: a lost run still returns 0, and 1 is kept for input that cannot be
        // read.
        Console.WriteLine($"model: {LevelSolver.Simulate(level, choices)}");
        if (confirm) Console.WriteLine($"scene: {LevelSolver.Confirm(SceneContent(level), 0, choices)}");
        return 0;
    }

    /// <summary>A level file, or a text draft laid on the fly; null (with the message written) when it is broken.</summary>
    private static LevelData? ReadAny(string path) =>
        path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? ReadLevel(path) : ReadDraft(path, null);

    private static LevelData? ReadLevel(string path)
    {
        try { return LevelLoader.Load(path); }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }

    /// <summary>A draft laid as the level file <paramref name="output"/> (or one named after the draft).</summary>
    private static LevelData? ReadDraft(string path, string? output)
    {
        // Only the file name is kept, with its extension replaced: a draft "drafts/cave.txt"
        // becomes "cave.json", while an output of "out/den.json" gives "den.json".
        var name = Path.ChangeExtension(Path.GetFileName(output ?? path), ".json");
        try { return LevelDraft.Parse(name, File.ReadAllText(path)); }
        catch (ContentException e) { Console.Error.WriteLine(e.Message); }
        catch (IOException e) { Console.Error.WriteLine($"{path}: cannot be read: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Console.Error.WriteLine($"{path}: cannot be read: {e.Message}"); }
        // Reached only after one of the catches above has written its message.
        return null;
    }

    /// <summary>Content of one level with the repository's configuration, for replays of a lone level.</summary>
    private static GameContent SceneContent(LevelData level)
    {
        var folder = Path.GetDirectoryName(FindLevels() ?? throw new InvalidOperationException("Run inside the repository: the play scene needs content/config.json."))!;
        return new GameContent { Folder = folder, Levels = [level], Config = ConfigLoader.Load(Path.Combine(folder, "config.json")) };
    }

    /// <summary>
    /// Returns 1 if even a single run ends differently in model and scene, so it can serve as a
    /// test of the solver's model. Without confirmation nothing is compared and the result is 0.
    /// </summary>
    private static int Agree(string path, int runs, bool confirm)
    {
        if (ReadAny(path) is not { } level) return 1;
        var content = SceneContent(level);
        if (!confirm)
        {
            // Only the model: how random play ends, for a designer tuning a level.
            var endings = new SortedDictionary<string, int>(StringComparer.Ordinal);
            // The fixed seed gives the same random numbers on each run, so tallies taken before
            // and after a change to a level are not blurred by a new draw.
            var random = new Random(7);
            for (var r = 0; r < runs; r++)
            {
                var o = LevelSolver.Simulate(level, LevelSolver.RandomChoices(level, random));
                var key = $"{o.End} with {o.Passengers} picked up";
                // A new ending starts from 0. The keys sort as text, so an ending with 10 picked
                // up is listed before the same ending with 9.
                endings[key] = endings.GetValueOrDefault(key) + 1;
            }
            foreach (var (ending, count) in endings) Console.WriteLine($"{count,5}  {ending}");
            return 0;
        }
        var rng = new Random(7);
        var differ = 0;
        for (var r = 0; r < runs; r++)
        {
            var choices = LevelSolver.RandomChoices(level, rng);
            var model = LevelSolver.Simulate(level, choices);
            var play = LevelSolver.Confirm(content, 0, choices);
            var same = model == play;
            if (!same) differ++;
            Console.WriteLine($"{(same ? "same  " : "DIFFER")} [{string.Join(' ', choices)}]\n        model: {model}\n        scene: {play}");
        }
        Console.WriteLine($"{runs - differ} of {runs} runs end the same way.");
        return differ == 0 ? 0 : 1;
    }

    private static int Map(string path)
    {
        if (ReadAny(path) is not { } level) return 1;
        Console.WriteLine($"{level.FileName}: \"{level.Name}\"");
        // Draw ends each row with its own newline, so Write is used to avoid an extra blank line.
        Console.Write(TrackMap.Draw(level));
        return 0;
    }

    /// <summary>content/levels of the repository this is run in (or built in).</summary>
    private static string? FindLevels()
    {
        // Walks up from the working directory to the drive's root, and only then from the
        // program's own folder. Started in tools/LevelChecker, it tries that folder, then tools,
        // then the repository root, where it matches.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "levels");
                // The solution file must be there too, so an unrelated content/levels folder met
                // on the way up is not taken for the repository's.
                if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Purrline.sln"))) return candidate;
            }
        return null;
    }
}
