/*
 * Runs tweens in a headless world and checks the values they write, when they end and what becomes
 * of them when they are killed or their target is destroyed. A tween is made on a target or
 * through World.Tweens, set up by chained calls, and then advanced by the host's frames. A
 * finished or killed tween is no longer alive and leaves the world's count, which many tests check
 * to show that nothing lingers.
 */
namespace Purrline.Platform.Tests.Tweens;

/// <summary>Starts a value tween in its own per-frame step, to see when a tween made mid-step first moves.</summary>
internal sealed class TweenStarter : Component
{
    /// <summary>
    /// A tween from 0 to 1 never writes -1, so this value shows that the setter has not been called
    /// yet.
    /// </summary>
    public float Value = -1;
    public bool Started;

    protected override void OnStep()
    {
        // Without this guard each step would start another tween, and the count of one would fail.
        if (Started) return;
        Started = true;
        World.Tweens.Value(Owner, 0, 1, 1, v => Value = v).SetEase(Ease.Linear);
    }
}

public sealed class TweenTests
{
    // Eighth-second frames run as eight steps of 1/64 s, which add up exactly, so sampled times are round numbers.
    private static HeadlessHost Host(float frameTime = 0.125f)
    {
        var host = HeadlessHost.CreateRecording(contentFolder: "", frameTime: frameTime);
        // Faults inside a step surface in the test; the test of a faulty setter turns this off
        // again.
        host.World.RethrowExceptions = true;
        return host;
    }

    [Fact]
    public void A_tween_follows_its_curve_and_lands_exactly_on_the_end()
    {
        var host = Host();
        var cat = host.World.Create("cat");
        var tween = cat.Transform.TweenScale(7f, 1f).SetEase(Ease.OutBack);
        host.Frames(2);
        // The scale goes from 1 to 7, so at a quarter of the time it is 1 + 6 * 0.81741, about
        // 5.904.
        Assert.Equal(1 + 6 * 0.817410f, cat.Transform.LocalScale.X, 3);
        host.Frames(8);
        Assert.Equal(new Vector3(7), cat.Transform.LocalScale);
        Assert.False(tween.IsAlive);
        Assert.Equal(0, host.World.Tweens.Count);
    }

    [Fact]
    public void The_start_value_is_read_after_the_delay()
    {
        var host = Host();
        var icon = host.World.Create("icon");
        icon.Transform.TweenLocalMove(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.Frames(2);
        Assert.Equal(Vector3.Zero, icon.Transform.LocalPosition);

        // Moved while the delay still runs. At 1 s the tween is halfway through its own second, so
        // x is 3, midway from 2 to 4; a start read at creation would give 2.
        icon.Transform.LocalPosition = new Vector3(2, 0, 0);
        host.Frames(6);
        Assert.Equal(3f, icon.Transform.LocalPosition.X, 3);
        host.Frames(6);
        Assert.Equal(4f, icon.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_tween_made_during_a_step_first_moves_in_the_next_one()
    {
        // One engine step per frame.
        var host = Host(frameTime: 1f / 60f);
        var starter = host.World.Create("starter").AddComponent<TweenStarter>();
        host.Frame(); // the tween is made in this step's per-frame phase
        Assert.True(starter.Started);
        // Not even the start value of 0 may be written in the step that made the tween.
        Assert.Equal(-1, starter.Value);
        Assert.Equal(1, host.World.Tweens.Count);
        host.Frame();
        // One step's worth of progress: the step in which the tween was made does not count.
        Assert.Equal(1f / 60f, starter.Value, 5);
    }

    /// <summary>
    /// At 1.25 s the second loop is a quarter done: Restart gives 0.25, Yoyo runs back and gives
    /// 0.75, Incremental goes on from 1 and gives 1.25. The time 2.5 s lies past both loops and
    /// shows the final value, which for Yoyo is the start.
    /// </summary>
    public static TheoryData<LoopType, float, float, bool> LoopCases => new()
    {
        // two loops of 0 -> 1 in 1 s, linear; value at a time, alive then
        { LoopType.Restart, 0.5f, 0.5f, true },
        { LoopType.Restart, 1.25f, 0.25f, true },
        { LoopType.Restart, 2.5f, 1f, false },
        { LoopType.Yoyo, 0.5f, 0.5f, true },
        { LoopType.Yoyo, 1.25f, 0.75f, true },
        { LoopType.Yoyo, 1.75f, 0.25f, true },
        { LoopType.Yoyo, 2.5f, 0f, false },
        { LoopType.Incremental, 1.25f, 1.25f, true },
        { LoopType.Incremental, 2.5f, 2f, false },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_restart_go_back_and_forth_or_build_on_each_other(LoopType type, float at, float expected, bool alive)
    {
        var host = Host();
        // NaN equals none of the expected values, so a setter that is never called fails the test.
        var value = float.NaN;
        var completions = 0;
        var tween = host.World.Tweens.Value(host.World.Create("bar"), 0, 1, 1, v => value = v)
            .SetEase(Ease.Linear).SetLoops(2, type).OnComplete(() => completions++);
        host.RunFor(at);
        Assert.Equal(expected, value, 3);
        Assert.Equal(alive, tween.IsAlive);
        // Completion comes once, after the last loop, and not at the end of each one.
        Assert.Equal(alive ? 0 : 1, completions);
    }

    [Fact]
    public void A_relative_endless_spin_turns_by_exactly_its_angle_for_ever()
    {
        // The coin: 360 degrees about the vertical per 1.3 s, relative, shortest route asked for, endless restarts.
        var host = Host(frameTime: 1.3f / 16);
        var coin = host.World.Create("coin");
        // The coin is tilted by 90 degrees, so a turn about its own axis would differ from the
        // required turn about the world's vertical.
        var start = Quaternion.CreateFromYawPitchRoll(0.5f, MathF.PI / 2, 0);
        coin.Transform.Rotation = start;
        // The shortest route to 360 degrees would be no turn at all; for a relative tween the full
        // angle must be kept.
        coin.Transform.TweenRotate(new Vector3(0, 360, 0), 1.3f, shortestRoute: true).SetRelative().SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);

        host.Frames(4);
        AssertTurnedAboutVertical(start, 90, coin.Transform.Rotation);
        host.Frames(4);
        AssertTurnedAboutVertical(start, 180, coin.Transform.Rotation);
        host.Frames(120); // eight turns in all
        AssertTurnedAboutVertical(start, 0, coin.Transform.Rotation);
        host.Frames(4);
        AssertTurnedAboutVertical(start, 90, coin.Transform.Rotation);
        Assert.Equal(1, host.World.Tweens.Count);
    }

    /// <summary>
    /// From 350 to 10 degrees the short way is 20 degrees through 0, so halfway is 0. The plain way
    /// runs down through 340 degrees, so halfway is 350 - 170 = 180. Both end at 10.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 180f)]
    public void A_plain_rotation_takes_the_short_way_only_when_asked(bool shortestRoute, float midwayYaw)
    {
        var host = Host();
        var arrow = host.World.Create("arrow");
        arrow.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(0, 350, 0));
        arrow.Transform.TweenRotate(new Vector3(0, 10, 0), 1f, shortestRoute).SetEase(Ease.Linear);
        host.Frames(4);
        AssertTurnedAboutVertical(Quaternion.Identity, midwayYaw, arrow.Transform.Rotation);
        host.Frames(4);
        AssertTurnedAboutVertical(Quaternion.Identity, 10, arrow.Transform.Rotation);
    }

    private static void AssertTurnedAboutVertical(Quaternion start, float degrees, Quaternion actual)
    {
        // The right-hand factor is applied first, so the turn about the vertical comes after the
        // start rotation, in world space.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * start;
        // The absolute value accepts a quaternion and its negative as the same rotation; the limit
        // allows about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {degrees} degrees from the start, was {EulerAngles.FromQuaternion(actual)}");
    }

    /// <summary>
    /// Killed halfway from 1 to 3, the scale is 2. Completing jumps to 3 and runs OnComplete; a
    /// plain kill does neither. The eight frames afterwards show that the tween no longer writes.
    /// </summary>
    [Theory]
    [InlineData(true, 3f, 1)]
    [InlineData(false, 2f, 0)]
    public void Killing_snaps_to_the_end_or_leaves_the_target_where_it_is(bool complete, float scaleAfter, int completions)
    {
        var host = Host();
        var icon = host.World.Create("icon");
        var done = 0;
        var tween = icon.Transform.TweenScale(3f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        host.Frames(4);
        tween.Kill(complete);
        Assert.Equal(scaleAfter, icon.Transform.LocalScale.X, 3);
        host.Frames(8);
        Assert.Equal(scaleAfter, icon.Transform.LocalScale.X, 3);
        Assert.Equal(completions, done);
        Assert.False(tween.IsAlive);
        Assert.Equal(0, host.World.Tweens.Count);
    }

    [Fact]
    public void Killing_by_target_counts_the_tweens_and_spares_the_others()
    {
        var host = Host();
        var a = host.World.Create("a");
        var b = host.World.Create("b");
        a.Transform.TweenScale(2f, 1f);
        // Still in its delay when killed, yet it is counted and its end value is written.
        a.Transform.TweenLocalMove(Vector3.One, 1f).SetDelay(2f);
        var other = b.Transform.TweenScale(2f, 1f);
        host.Frame();
        Assert.Equal(2, host.World.Tweens.Kill(a, complete: true));
        Assert.Equal(Vector3.One, a.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), a.Transform.LocalScale);
        // The first call removed both tweens, so a second finds none.
        Assert.Equal(0, host.World.Tweens.Kill(a));
        Assert.True(other.IsAlive);
        Assert.Equal(1, host.World.Tweens.Count);
    }

    [Fact]
    public void Tweens_die_with_their_destroyed_target_without_touching_it()
    {
        var host = Host();
        var slot = host.World.Create("slot");
        // The cat is a child of the slot, so destroying the parent must end the tweens of the
        // child as well.
        var cat = host.World.Create("cat", slot);
        var writes = 0;
        var completed = false;
        var scale = cat.Transform.TweenScale(0f, 1f).OnComplete(() => completed = true);
        var value = host.World.Tweens.Value(cat, 0, 1, 1, _ => writes++);
        host.Frame();
        var before = writes;

        host.World.Destroy(slot);
        host.Frame(); // destruction at the end of this frame
        var atDestruction = writes;
        host.Frames(4);
        Assert.Equal(atDestruction, writes);
        // The tween still writes during the frame in which Destroy was called, as the object goes
        // only at its end; after that the number of writes stands still.
        Assert.True(atDestruction > before);
        Assert.False(scale.IsAlive);
        Assert.False(value.IsAlive);
        Assert.False(completed);
        Assert.Equal(0, host.World.Tweens.Count);
        // Killing a dead tween with completion must do nothing, or OnComplete would run for an
        // object that is gone.
        scale.Kill(complete: true);
        Assert.False(completed);

        // The caller gets a tween that is already dead, not null or an exception, so chained calls
        // need no check; the log says why nothing moves.
        var late = cat.Transform.TweenScale(1f, 1f);
        Assert.False(late.IsAlive);
        Assert.True(host.Log!.Contains("Tween not started: 'cat' has been destroyed."));
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(10, 1f)]
    public void A_punch_returns_exactly_to_the_start_scale(int vibrato, float elasticity)
    {
        // Short frames, so the samples catch the first swing's peak.
        var host = Host(frameTime: 1f / 600f);
        var icon = host.World.Create("icon");
        icon.Transform.LocalScale = new Vector3(0.8f);
        var tween = icon.Transform.TweenPunchScale(new Vector3(0.3f), 0.5f, vibrato, elasticity);
        // Starts above the highest scale the punch reaches, 0.8 + 0.3 = 1.1, so the first sample
        // replaces it.
        float max = 0, min = 10;
        // The condition doubles as the sampler: it records the scale each time it is asked. The
        // limit of 2 s is well beyond the punch's 0.5 s.
        host.RunUntil(() =>
        {
            max = MathF.Max(max, icon.Transform.LocalScale.X);
            min = MathF.Min(min, icon.Transform.LocalScale.X);
            return !tween.IsAlive;
        }, 2f, "the punch to end");
        Assert.Equal(new Vector3(0.8f), icon.Transform.LocalScale);
        Assert.Equal(1.1f, max, 2);
        // With elasticity the scale must dip below 0.8 on the way back; without it only a rounding
        // error below is allowed.
        Assert.True(elasticity > 0 ? min < 0.8f : min >= 0.8f - 1e-6f, $"lowest {min}");
    }

    [Fact]
    public void Game_time_tweens_freeze_with_the_time_scale_and_real_time_ones_do_not()
    {
        var host = Host();
        var game = 0f;
        var real = 0f;
        var bar = host.World.Create("bar");
        host.World.Tweens.Value(bar, 0, 1, 1, v => game = v).SetEase(Ease.Linear);
        host.World.Tweens.Value(bar, 0, 1, 1, v => real = v).SetEase(Ease.Linear).SetIgnoreTimeScale();
        // Set after both tweens were made, so it must act on tweens already running.
        host.World.Time.TimeScale = 0;
        host.Frames(4);
        Assert.Equal(0f, game);
        Assert.Equal(0.5f, real, 3);
    }

    [Fact]
    public void Interface_tweens_drive_fill_colour_and_alpha()
    {
        var host = Host();
        var ui = host.World.Create("status");
        var bar = ui.AddComponent(new Image { FillAmount = 0.2f });
        var label = host.World.Create("label", ui).AddComponent(new Label { Color = new Color4(1, 0.5f, 0, 1) });
        var panel = host.World.Create("panel", ui).AddComponent<CanvasGroup>();
        var dot = host.World.Create("dot", ui).AddComponent<Image>();
        // Takes 0.2 s, so it has ended by the fourth frame and the fill is compared exactly; the
        // other three are halfway through their second.
        bar.TweenFill(0.6f, 0.2f).SetEase(Ease.Linear);
        label.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        panel.TweenAlpha(0.5f, 1f).SetEase(Ease.Linear);
        dot.TweenColor(new Color4(0, 0, 1, 0.5f), 1f).SetEase(Ease.Linear);
        host.Frames(4);
        Assert.Equal(0.6f, bar.FillAmount);
        Assert.Equal(new Color4(1, 0.5f, 0, 0.5f), Round(label.Color));
        Assert.Equal(0.75f, panel.Alpha, 3);
        // The dot was given no colour, so the result rests on a default of opaque white: halfway
        // to (0, 0, 1, 0.5) is (0.5, 0.5, 1, 0.75).
        Assert.Equal(new Color4(0.5f, 0.5f, 1, 0.75f), Round(dot.Color));
    }

    /// <summary>
    /// Colours are compared as a whole, without a tolerance, so each channel is first rounded to
    /// three decimals.
    /// </summary>
    private static Color4 Round(Color4 c) => new(MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3), MathF.Round(c.A, 3));

    [Fact]
    public void A_faulty_setter_is_reported_once_and_its_tween_dropped()
    {
        var host = Host();
        // Otherwise the setter's exception would come out of the host's frames and end the test
        // before the log could be checked.
        host.World.RethrowExceptions = false;
        var tween = host.World.Tweens.Value(host.World.Create("broken"), 0, 1, 1, _ => throw new InvalidOperationException("no bar"));
        host.Frames(3);
        Assert.False(tween.IsAlive);
        // Three frames hold many steps; one entry shows that the tween was dropped at its first
        // failure.
        Assert.Single(host.Log!.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no bar", StringComparison.Ordinal));
    }
}
