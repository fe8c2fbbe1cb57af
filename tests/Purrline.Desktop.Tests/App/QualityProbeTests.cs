using Purrline.Desktop.App;

namespace Purrline.Desktop.Tests.App;

public sealed class QualityProbeTests
{
    /// <summary>A machine: what a frame costs at each level, 0 to 5, in milliseconds.</summary>
    public sealed record Machine(string Name, double[] Milliseconds, int Rate, int Picked, int MostFrames);

    public static TheoryData<Machine> Machines => new()
    {
        // Fast enough for the top: eight frames and done.
        new Machine("fast", [1, 1.5, 2, 3, 4, 5], 60, 5, 8),
        // A software renderer: only level 1 fits in 80 % of 16.7 ms; the levels far over are left after four frames.
        new Machine("software", [7, 9, 17, 25, 35, 40], 60, 1, 36),
        // Nothing fits: the bottom, for the watchdog to judge.
        new Machine("hopeless", [50, 60, 70, 80, 90, 100], 60, 0, 30),
        // A faster display leaves less time a frame: what fits 60 Hz does not fit 144 Hz.
        new Machine("fast display", [1, 2, 4, 6, 8, 12], 144, 2, 30),
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void A_fresh_start_takes_the_best_level_that_fits_the_display(Machine m)
    {
        var probe = new QualityProbe(m.Rate);
        probe.AfterFrame(0.001, showedScene: true);
        Assert.True(probe.Measuring);
        var frames = 0;
        while (!probe.Done && frames < 500)
        {
            probe.AfterFrame(m.Milliseconds[probe.Level] / 1000, showedScene: true);
            frames++;
        }
        Assert.True(probe.Done, "the probe never finished");
        Assert.Equal(m.Picked, probe.Level);
        Assert.InRange(frames, 1, m.MostFrames);
        Assert.Equal(m.Milliseconds[m.Picked] / 1000, probe.PickedFrameSeconds, 6);
    }

    [Fact]
    public void Frames_before_the_first_3D_scene_are_not_counted()
    {
        var probe = new QualityProbe(60);
        // The splash alone costs nothing; counting it would put a slow machine at the top.
        for (var i = 0; i < 20; i++) Assert.False(probe.AfterFrame(0.001, showedScene: false));
        Assert.False(probe.Measuring);
        Assert.Equal(5, probe.Level);

        // With no 3D scene for long enough, whatever is on screen is measured.
        var other = new QualityProbe(60);
        for (var i = 0; i < QualityProbe.SceneWaitFrames; i++) other.AfterFrame(0.001, showedScene: false);
        Assert.True(other.Measuring);
    }

    [Fact]
    public void The_first_frames_at_a_level_are_not_counted()
    {
        // Each change of level pays for new buffers in its first frames; a long first frame must not push it down.
        var probe = new QualityProbe(60);
        probe.AfterFrame(0.001, showedScene: true);
        for (var i = 0; i < QualityProbe.WarmUpFrames; i++) probe.AfterFrame(0.5, showedScene: true);
        for (var i = 0; i < QualityProbe.MeasuredFrames; i++) probe.AfterFrame(0.004, showedScene: true);
        Assert.True(probe.Done);
        Assert.Equal(5, probe.Level);
    }
}
