/*
 * Both tests take a part of the started play scene from its manager, call its methods directly and
 * check how its image changes over the following frames. Text and values change at once, while
 * fill and alpha need time to run.
 */
namespace Purrline.Game.Tests.Gameplay;

/// <summary>The status bar's count and fill, and the fade overlay's easing.</summary>
public sealed class StatusBarAndFadeTests
{
    [Fact]
    public void The_bar_counts_up_to_its_maximum_and_fills_in_a_fifth_of_a_second()
    {
        var host = GameSteps.NewHost();
        var manager = host.StartPlayScene(FixtureLevels.OneHop());
        var bar = manager.statusBar!;
        var fill = bar.barProgress!.GetComponent<Image>()!;

        bar.Reset();
        bar.SetMaxValue(5);
        Assert.Equal(("0/5", 0f), (bar.text!.Text, fill.FillAmount));

        bar.Add(5);
        Assert.Equal("5/5", bar.text.Text);
        // Halfway through the 0.2 s the fill is near one half, and after 0.22 s it must be exactly
        // full.
        host.RunFor(0.1f);
        Assert.InRange(fill.FillAmount, 0.4f, 0.6f);
        host.RunFor(0.12f);
        Assert.Equal(1f, fill.FillAmount);

        // The bar is already at 5, so 6 more would make 11; count and text stop at the maximum.
        bar.Add(6);
        Assert.Equal(("5/5", 5f), (bar.text.Text, bar.currentValue));
        bar.SetLevel(12);
        Assert.Equal("Level 12", bar.LevelText!.Text);
    }

    [Fact]
    public void A_fade_closes_a_twelfth_of_the_gap_in_each_frame_at_60_fps()
    {
        var host = GameSteps.NewHost();
        var manager = host.StartPlayScene(FixtureLevels.OneHop());
        var fade = manager.Fade!.GetComponent<FadeScreen>()!;
        var overlay = manager.Fade.GetComponent<Image>()!;
        Assert.Equal(0f, overlay.Color.A);

        fade.FadeIn();
        var before = overlay.Color.A;
        for (var i = 0; i < 5; i++)
        {
            host.Frame();
            // From an alpha of 0 the first frames give about 0.083 and then 0.160, each step
            // smaller than the last.
            Assert.Equal(before + (1f - before) / 12f, overlay.Color.A, 1e-5f);
            before = overlay.Color.A;
        }

        fade.StartFade();
        host.RunFor(0.75f);
        Assert.Equal(1f, fade.targetAlpha);
        host.RunFor(0.1f);
        Assert.Equal(0f, fade.targetAlpha);
        // After 180 frames, each leaving eleven twelfths, hardly anything of the overlay remains.
        host.RunFor(3f);
        Assert.True(overlay.Color.A < 0.001f);
    }
}
