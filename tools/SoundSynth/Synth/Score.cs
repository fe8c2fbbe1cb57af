namespace Purrline.Tools.SoundSynth.Synth;

/// <summary>A note placed on the step grid: start step, length in steps, frequency.</summary>
internal readonly record struct ScoreNote(int Step, int Length, double Frequency);

/// <summary>
/// Reads a tune written as text, e.g. "E5:2 G5:2 C6:4 - :2 | ...": note:steps, "-" for a rest,
/// "|" between bars. Every bar must add up to a full bar, so an edit that knocks the tune off
/// the beat fails loudly instead of quietly ruining the loop.
/// </summary>
internal static class Score
{
    public static IReadOnlyList<ScoreNote> Parse(string text, int stepsPerBar)
    {
        var notes = new List<ScoreNote>();
        var bars = text.Split('|', StringSplitOptions.TrimEntries);
        var step = 0;
        for (var bar = 0; bar < bars.Length; bar++)
        {
            var barStart = step;
            foreach (var token in bars[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = token.Split(':');
                if (parts.Length != 2 || !int.TryParse(parts[1], out var length) || length <= 0)
                    throw new FormatException($"Bar {bar + 1}: expected note:steps, got '{token}'");
                if (parts[0] != "-")
                    notes.Add(new ScoreNote(step, length, Pitch.Of(parts[0])));
                step += length;
            }

            if (step - barStart != stepsPerBar)
                throw new FormatException($"Bar {bar + 1} lasts {step - barStart} steps, not {stepsPerBar}");
        }

        return notes;
    }
}
