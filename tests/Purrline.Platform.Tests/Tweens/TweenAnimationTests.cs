/*
 * Drives TweenAnimation components in a headless host and checks the property they move after a
 * known number of frames. A frame lasts 0.125 s and the animations run linearly for 1 s, so four
 * frames are halfway and eight are the end. Tests that need the end run ten frames in all, to show
 * that the value stops there and does not overshoot.
 */
namespace Purrline.Platform.Tests.Tweens;

public sealed class TweenAnimationTests
{
    private static (HeadlessHost Host, TweenAnimation Ribbon) Ribbon(bool active = true, bool autoPlay = false)
    {
        var host = HeadlessHost.CreateRecording(contentFolder: "", frameTime: 0.125f);
        // An exception inside a component then fails the test instead of only being logged.
        host.World.RethrowExceptions = true;
        var ribbon = host.World.Create("ribbon");
        // The state is set before the component is added, so an auto-play ribbon created hidden
        // has not yet been shown when the test gets it.
        ribbon.SetActive(active);
        var anim = ribbon.AddComponent<TweenAnimation>(a =>
        {
            a.Kind = TweenAnimationKind.LocalMove;
            a.From = Vector3.Zero;
            a.To = new Vector3(10, 0, 0);
            a.Duration = 1f;
            a.Ease = Ease.Linear;
            a.AutoPlay = autoPlay;
        });
        return (host, anim);
    }

    /// <summary>
    /// Four frames bring x to 5. Backwards it moves at the same speed, 1.25 a frame, so it is at
    /// 2.5 after two frames and 0 after four. Finished is raised on arrival at either end: once
    /// here at the start, and again after the full run forward.
    /// </summary>
    [Fact]
    public void Played_backwards_from_the_middle_it_takes_half_the_time_back_to_the_start()
    {
        var (host, anim) = Ribbon();
        var finished = 0;
        anim.Finished += _ => finished++;
        anim.Restart();
        host.Frames(4);
        Assert.Equal(5f, anim.Transform.LocalPosition.X, 3);
        Assert.Equal(0.5f, anim.Position, 3);

        anim.PlayBackwards();
        Assert.True(anim.PlayingBackwards);
        host.Frames(2);
        Assert.Equal(2.5f, anim.Transform.LocalPosition.X, 3);
        host.Frames(2);
        Assert.Equal(0f, anim.Transform.LocalPosition.X, 3);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1, finished);

        anim.PlayForward();
        host.Frames(10);
        Assert.Equal(10f, anim.Transform.LocalPosition.X);
        Assert.Equal(1f, anim.Position);
        Assert.Equal(2, finished);
    }

    [Fact]
    public void Restart_jumps_to_the_start_at_once()
    {
        var (host, anim) = Ribbon();
        anim.Restart();
        host.Frames(10);
        anim.Restart();
        // No frame has run since Restart, so Restart itself must have written the start position.
        Assert.Equal(Vector3.Zero, anim.Transform.LocalPosition);
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void It_pauses_while_hidden_and_carries_on_when_shown_again()
    {
        var (host, anim) = Ribbon();
        anim.Restart();
        host.Frames(4);
        anim.Owner.SetActive(false);
        // Two seconds hidden is longer than the half second left to play, yet x stays at 5. Once
        // shown, two frames give 7.5, so the hidden time is not caught up.
        host.Frames(16);
        Assert.Equal(5f, anim.Transform.LocalPosition.X, 3);
        anim.Owner.SetActive(true);
        host.Frames(2);
        Assert.Equal(7.5f, anim.Transform.LocalPosition.X, 3);
        host.Frames(4);
        Assert.Equal(10f, anim.Transform.LocalPosition.X);
    }

    [Fact]
    public void Auto_play_starts_when_the_object_is_first_shown()
    {
        var (host, anim) = Ribbon(active: false, autoPlay: true);
        host.Frames(6);
        Assert.False(anim.IsPlaying);
        anim.Owner.SetActive(true);
        // Showing the object starts the animation at once, without waiting for a frame.
        Assert.True(anim.IsPlaying);
        host.Frames(2);
        Assert.Equal(2.5f, anim.Transform.LocalPosition.X, 3);
        host.Frames(8);
        // By now it has finished. Only the first showing plays it, so hiding and showing it again
        // must not start it over.
        anim.Owner.SetActive(false);
        anim.Owner.SetActive(true);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void Each_kind_drives_its_own_property()
    {
        var host = HeadlessHost.CreateRecording(contentFolder: "", frameTime: 0.125f);
        host.World.RethrowExceptions = true;
        var world = host.World;

        var panel = world.Create("panel");
        var rect = panel.AddComponent<RectTransform>();
        // An anchored position has two axes, so the z of 99 must have no effect.
        var slide = panel.AddComponent<TweenAnimation>(a => Configure(a, TweenAnimationKind.AnchoredMove, new Vector3(0, -300, 0), new Vector3(0, 100, 99)));
        var dim = world.Create("dim");
        var group = dim.AddComponent<CanvasGroup>();
        // Fade reads its alpha from X; the other two components are not used.
        var fade = dim.AddComponent<TweenAnimation>(a => Configure(a, TweenAnimationKind.Fade, Vector3.Zero, new Vector3(0.8f, 0, 0)));
        var label = world.Create("label");
        var text = label.AddComponent(new Label { Color = new Color4(0.2f, 0.4f, 0.6f, 1) });
        var fadeText = label.AddComponent<TweenAnimation>(a => Configure(a, TweenAnimationKind.Fade, new Vector3(1, 0, 0), Vector3.Zero));
        var button = world.Create("button");
        // The relative animation adds its values to this scale: halfway 2 + 0.55 = 2.55, at the
        // end 2 + 0.1 = 2.1.
        button.Transform.LocalScale = new Vector3(2);
        var grow = button.AddComponent<TweenAnimation>(a => Configure(a, TweenAnimationKind.Scale, Vector3.One, new Vector3(0.1f), relative: true));
        var badge = world.Create("badge");
        var punch = badge.AddComponent<TweenAnimation>(a => Configure(a, TweenAnimationKind.Punch, Vector3.Zero, new Vector3(0.5f)));

        foreach (var a in new[] { slide, fade, fadeText, grow, punch }) a.Restart();
        host.Frames(4);
        Assert.Equal(new Vector2(0, -100), rect.AnchoredPosition);
        Assert.Equal(0.4f, group.Alpha, 3);
        Assert.Equal(0.5f, text.Color.A, 3);
        // The expected colour takes its alpha from the label itself, so this checks that the fade
        // left red, green and blue alone.
        Assert.Equal(new Color4(0.2f, 0.4f, 0.6f, text.Color.A), text.Color);
        Assert.Equal(2.55f, button.Transform.LocalScale.X, 3);
        // With no vibrato or elasticity the punch peaks halfway, at 1 + 0.5, and is back at
        // exactly 1 in the end.
        Assert.Equal(1.5f, badge.Transform.LocalScale.X, 3);

        host.Frames(6);
        Assert.Equal(new Vector2(0, 100), rect.AnchoredPosition);
        Assert.Equal(2.1f, button.Transform.LocalScale.X, 4);
        Assert.Equal(Vector3.One, badge.Transform.LocalScale);
    }

    [Fact]
    public void A_missing_target_component_is_named_once_in_the_log()
    {
        var host = HeadlessHost.CreateRecording(contentFolder: "", frameTime: 0.125f);
        var anim = host.World.Create("ribbon").AddComponent<TweenAnimation>(a => Configure(a, TweenAnimationKind.AnchoredMove, Vector3.Zero, Vector3.One));
        anim.Restart();
        host.Frames(6);
        // The count is still one after six frames, so the message must not be repeated with each
        // step.
        Assert.Equal(1, host.Log!.Count("TweenAnimation on 'ribbon': AnchoredMove needs a RectTransform on the object; nothing is animated."));
    }

    /// <summary>
    /// The linear curve makes halfway values plain averages. Zero vibrato and elasticity reduce a
    /// punch to one swing out and back; other kinds are not affected by them.
    /// </summary>
    private static void Configure(TweenAnimation a, TweenAnimationKind kind, Vector3 from, Vector3 to, bool relative = false)
    {
        a.Kind = kind;
        a.From = from;
        a.To = to;
        a.Duration = 1f;
        a.Ease = Ease.Linear;
        a.IsRelative = relative;
        a.Vibrato = 0;
        a.Elasticity = 0;
    }
}
