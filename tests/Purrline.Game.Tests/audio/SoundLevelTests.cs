namespace Purrline.Game.Tests.Audio;

public sealed class SoundLevelTests
{
    /// <summary>
    /// The clips are mastered to the same peak, so their loudness differs by more than 10 dB; the configured volumes
    /// even that out. A clip re-synthesised louder, or a volume typed wrong, shows up here as one sound that
    /// jumps out of the mix.
    /// </summary>
    [Fact]
    public void Configured_volumes_even_out_the_clips_loudness()
    {
        var levels = GameSteps.ShippedConfig.audioFiles
            .Select(a => (a.audioName, Db: RmsDbfs(a.clipPath) + 20 * Math.Log10(a.volume)))
            .ToList();
        var median = levels.Select(l => l.Db).Order().ElementAt(levels.Count / 2);
        Assert.All(levels, l => Assert.True(Math.Abs(l.Db - median) <= 2.0,
            $"\"{l.audioName}\" plays at {l.Db:0.0} dBFS RMS, the mix sits at {median:0.0}"));
    }

    private static double RmsDbfs(string wav)
    {
        var bytes = File.ReadAllBytes(wav);
        // Our synthesiser writes a plain 44-byte header followed by 16-bit mono PCM.
        double sum = 0;
        var n = (bytes.Length - 44) / 2;
        for (var i = 0; i < n; i++)
        {
            var s = BitConverter.ToInt16(bytes, 44 + 2 * i) / 32768.0;
            sum += s * s;
        }
        return 10 * Math.Log10(sum / n);
    }
}
