namespace Purrline.Tools.SoundSynth.Synth;

/// <summary>Note names to frequencies (equal temperament, A4 = 440 Hz), so recipes read like music.</summary>
internal static class Pitch
{
    private static readonly int[] SemitoneOfLetter = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    /// <summary>Frequency of a note such as "C5", "F#4" or "Bb3".</summary>
    public static double Of(string note)
    {
        if (note.Length < 2 || note[0] is < 'A' or > 'G')
            throw new FormatException($"Not a note name: '{note}'");
        var semitone = SemitoneOfLetter[note[0] - 'A'];
        var rest = note.AsSpan(1);
        if (rest[0] == '#')
        {
            semitone++;
            rest = rest[1..];
        }
        else if (rest[0] == 'b')
        {
            semitone--;
            rest = rest[1..];
        }

        if (!int.TryParse(rest, out var octave))
            throw new FormatException($"Not a note name: '{note}'");
        var midi = ((octave + 1) * 12) + semitone;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }

    /// <summary>Shifts a frequency by a (possibly fractional) number of semitones.</summary>
    public static double Transpose(double frequency, double semitones) =>
        frequency * Math.Pow(2, semitones / 12);
}
