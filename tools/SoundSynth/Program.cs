using Purrline.Tools.SoundSynth.Clips;
using Purrline.Tools.SoundSynth.Output;

namespace Purrline.Tools.SoundSynth;

/// <summary>
/// Renders every clip in the catalogue into the given folder, then reads each file back and
/// checks it. Exits non-zero, naming the clip, if any check fails.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 1 || args[0] is "-h" or "--help")
        {
            Console.Error.WriteLine("usage: SoundSynth <output-folder>   e.g. SoundSynth content/sounds");
            return 2;
        }

        var folder = args[0];
        Directory.CreateDirectory(folder);
        var failed = new List<string>();
        foreach (var recipe in Catalogue.All)
        {
            var path = Path.Combine(folder, recipe.Name + ".wav");
            List<string> problems;
            try
            {
                var samples = Mastering.Master(recipe, recipe.Render());
                // A second render must match exactly: the files are committed, and a re-run that
                // changes them would show up as a spurious diff.
                var again = Mastering.Master(recipe, recipe.Render());
                WavWriter.Write(path, samples, recipe.SampleRate);
                var wav = WavReader.Read(path);
                problems = ClipCheck.Problems(recipe, wav, samples);
                if (!samples.AsSpan().SequenceEqual(again))
                    problems.Add("two renders differ: something in the recipe is not seeded");
                var stats = ClipCheck.Measure(wav);
                Console.WriteLine(
                    $"{recipe.Name,-10} {stats.Seconds,6:0.000} s  {wav.SampleRate,5} Hz  peak {stats.PeakDbfs,6:0.00} dBFS  RMS {stats.RmsDbfs,6:0.0} dBFS");
            }
            catch (Exception e)
            {
                // Report it against the clip and carry on, so one broken recipe does not hide others.
                problems = [$"could not be made: {e.GetType().Name}: {e.Message}"];
            }

            foreach (var problem in problems)
                Console.Error.WriteLine($"FAIL {recipe.Name}: {problem}");
            if (problems.Count > 0)
                failed.Add(recipe.Name);
        }

        if (failed.Count > 0)
        {
            Console.Error.WriteLine($"{failed.Count} clip(s) failed their checks: {string.Join(", ", failed)}");
            return 1;
        }

        Console.WriteLine($"All {Catalogue.All.Count} clips written to {folder}");
        return 0;
    }
}
