namespace Purrline.Tools.SoundSynth.Synth;

/// <summary>
/// A value that travels through key points over a 0..1 span (the length of a sound), eased
/// between them so pitch glides and vowel changes move smoothly instead of in straight lines.
/// </summary>
internal sealed class Contour
{
    private readonly (double At, double Value)[] points;

    public Contour(params (double At, double Value)[] points)
    {
        if (points.Length == 0)
            throw new ArgumentException("A contour needs at least one point.", nameof(points));
        for (var i = 1; i < points.Length; i++)
        {
            if (points[i].At < points[i - 1].At)
                throw new ArgumentException("Contour points must be in time order.", nameof(points));
        }

        this.points = points;
    }

    public double At(double u)
    {
        if (u <= points[0].At)
            return points[0].Value;
        for (var i = 1; i < points.Length; i++)
        {
            var (at, value) = points[i];
            if (u > at)
                continue;
            var (prevAt, prevValue) = points[i - 1];
            var span = at - prevAt;
            var x = span <= 0 ? 1 : (u - prevAt) / span;
            return prevValue + ((value - prevValue) * Envelope.SmoothStep(x));
        }

        return points[^1].Value;
    }
}
