/*
 * Starts a level under the shell, sets the train moving and compares its positions: equal after
 * some simulated seconds means play is held, different means it runs. The Dialog rows feed one
 * theory with ways to open and close an overlay; the ribbon, the continue offer and the nested
 * pause box have tests of their own. Where a train is driven, UntilWaiting comes before the arrow
 * press, and a short run after it gets the train under way before anything opens.
 */
namespace Purrline.Game.Tests.Shell;

/// <summary>
/// The play scene stands still under the shell's dialogs and the pause box, and goes on when they close: the train,
/// the continue offer's count-down. The pause box itself: its button, P, its three answers and the back key.
/// </summary>
public sealed class PauseTests
{
    /// <summary>
    /// One way to put an overlay over play, paired with the way to take it off again. Close must
    /// undo all that Open did, because the test expects no overlay afterwards.
    /// </summary>
    public sealed record Dialog(string Name, Action<HeadlessHost> Open, Action<HeadlessHost> Close)
    {
        /// <summary>
        /// Gives the test runner a readable case name; the record's own text would print the
        /// delegates as well.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<Dialog> Dialogs => new()
    {
        new Dialog("settings button, closed by the back key", h => h.ClickButton("SettingsButton"), h => h.TapKey(Key.Escape)),
        new Dialog("exit question, closed by Stay", h => h.TapKey(Key.Escape), h => h.ClickButton("Stay")),
        new Dialog("controls card over the settings, both closed by the back key", h =>
        {
            h.ClickButton("SettingsButton");
            h.ClickButton("ControlsRow");
        }, h =>
        {
            // Two overlays are stacked here and the back key closes one at a time, so it takes two
            // presses to get back to play.
            h.TapKey(Key.Escape);
            h.TapKey(Key.Escape);
        }),
        new Dialog("pause button, closed by Resume", h => h.ClickButton(GameScene.PauseButtonName), h => h.ClickButton(PauseScreen.ResumeName)),
        new Dialog("P, closed by P", h => h.TapKey(Key.P), h => h.TapKey(Key.P)),
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_dialog_over_a_running_level_holds_the_train_where_it_is_until_it_closes(Dialog dialog)
    {
        var host = GameSteps.NewHost();
        // The first track has to be long enough for the train to be still travelling after the
        // dialog closes, or the last assertion would fail on a train that had simply arrived.
        var manager = host.StartWithShell(FixtureLevels.LongStraight(), FixtureLevels.OneHop());
        host.UntilWaiting();
        host.PressArrow(SwipeDirection.Right);
        host.RunFor(0.2f);
        var train = host.Train();

        dialog.Open(host);
        // Asked first, so that an action which opened nothing is reported as that and not as a
        // train that failed to stop.
        Assert.True(host.Live<KivoManager>().HasOverlayOnTop, "no dialog came up");
        var stoppedAt = train.Transform.Position;
        host.RunFor(3f);
        Assert.Equal(stoppedAt, train.Transform.Position);
        // Position alone would not show progress elsewhere in the level, so the passenger count
        // has to stay at zero too.
        Assert.Equal(0, manager.passengers);

        dialog.Close(host);
        Assert.False(host.Live<KivoManager>().HasOverlayOnTop, "the dialog stayed");
        host.RunFor(0.3f);
        Assert.NotEqual(stoppedAt, train.Transform.Position);
    }

    [Theory]
    [InlineData("its button")]
    [InlineData("the back key")]
    public void The_ribbon_of_other_games_out_over_a_running_level_holds_the_train_until_it_is_closed(string closeBy)
    {
        var host = GameSteps.NewHost();
        host.StartWithShell(FixtureLevels.LongStraight(), FixtureLevels.OneHop());
        host.UntilWaiting();
        host.PressArrow(SwipeDirection.Right);
        host.RunFor(0.2f);
        var train = host.Train();

        host.ClickButton("CP_MoreGames");
        // The ribbon is followed through its own flag, open, whereas the dialogs in the theory
        // above are seen through HasOverlayOnTop.
        Assert.True(host.Live<KivoManager>().open, "the ribbon did not come out");
        var stoppedAt = train.Transform.Position;
        host.RunFor(3f);
        Assert.Equal(stoppedAt, train.Transform.Position);

        if (closeBy == "its button") host.ClickButton("CP_MoreGames");
        else host.TapKey(Key.Escape);
        Assert.False(host.Live<KivoManager>().open, "the ribbon stayed out");
        host.RunFor(0.3f);
        Assert.NotEqual(stoppedAt, train.Transform.Position);
    }

    [Fact]
    public void Behind_the_exit_question_the_continue_offers_count_down_waits_and_runs_on_once_it_closes()
    {
        var host = GameSteps.NewHost();
        var manager = host.StartWithShell(FixtureLevels.CrashLoop(), FixtureLevels.OneHop());
        // The crash brings up the continue offer. Its gauge then runs for a second, so the value
        // held behind the question is a partly used one.
        LevelFlowTests.Crash(host);
        var offer = manager.RewardedContinue!.GetComponent<RewardedContinue>()!;
        host.RunFor(1f);

        host.TapKey(Key.Escape);
        Assert.True(host.IsShown("ExitPopUp"));
        var fill = offer.circle!.FillAmount;
        // Ten seconds is more than the gauge has left: once released it runs out within about six.
        // Had it gone on behind the question, the level would have restarted by now and Instance
        // would be another object.
        host.RunFor(10f);
        Assert.Same(manager, APPManager.Instance);
        Assert.Equal(fill, offer.circle.FillAmount);

        host.ClickButton("Stay");
        host.RunFor(3f);
        Assert.Same(manager, APPManager.Instance);
        Assert.True(offer.circle.FillAmount < fill - 0.4f, "the gauge did not run on");
        // A restart brings a new manager, so a changed Instance is the sign that the offer has run
        // out.
        host.RunUntil(() => !ReferenceEquals(manager, APPManager.Instance), 3f, "the level to restart when the gauge runs out");
    }

    [Fact]
    public void The_pause_box_opens_the_settings_over_itself_leaves_to_the_menu_and_opens_only_over_bare_play()
    {
        var host = GameSteps.NewHost();
        host.StartWithShell(FixtureLevels.LongStraight(), FixtureLevels.OneHop());
        var kivo = host.Live<KivoManager>();
        var train = host.Train();
        host.UntilWaiting();
        host.PressArrow(SwipeDirection.Right);
        host.RunFor(0.2f);

        host.ClickButton(GameScene.PauseButtonName);
        Assert.True(host.IsShown("PauseBox"));
        // The box leaves the state at GAME, so the state alone does not tell whether play is held.
        Assert.Equal(AppStates.GAME, kivo.State);

        // The settings from the box lie over it; the back key closes them and the box is still there, play still held.
        host.ClickButton(PauseScreen.SettingsName);
        Assert.True(host.IsShown("SettingsMenu"));
        // Taken with both the settings and the box up. The comparison after the back key therefore
        // also shows that closing the upper one did not release the train.
        var heldAt = train.Transform.Position;
        host.TapKey(Key.Escape);
        Assert.False(host.IsShown("SettingsMenu"));
        Assert.True(host.IsShown("PauseBox"));
        host.RunFor(1f);
        Assert.Equal(heldAt, train.Transform.Position);

        // The back key closes the box and play goes on.
        host.TapKey(Key.Escape);
        Assert.False(host.IsShown("PauseBox"));
        Assert.Equal(AppStates.GAME, kivo.State);
        host.RunFor(0.2f);
        Assert.NotEqual(heldAt, train.Transform.Position);

        // P opens no box over another dialog.
        host.ClickButton("SettingsButton");
        host.TapKey(Key.P);
        Assert.False(host.IsShown("PauseBox"));
        // Clears the settings away, so that the next P finds bare play and does open the box.
        host.TapKey(Key.Escape);

        // Menu leaves to the gallery, which holds play in turn; P opens no box over it.
        host.TapKey(Key.P);
        host.ClickButton(PauseScreen.MenuName);
        var gallery = host.Live<GalleryManager>();
        Assert.True(gallery.IsOnScreen);
        Assert.False(host.IsShown("PauseBox"));
        host.TapKey(Key.P);
        Assert.False(host.IsShown("PauseBox"));
        // The train has moved since the last reference was taken, so a new one is needed. With the
        // box gone, the gallery is what holds play now.
        heldAt = train.Transform.Position;
        host.RunFor(1f);
        Assert.Equal(heldAt, train.Transform.Position);
        host.CloseGallery();
        host.RunFor(0.2f);
        Assert.NotEqual(heldAt, train.Transform.Position);
    }
}
