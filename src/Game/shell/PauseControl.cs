using Kivora.Framework;
using Purrline.Game.Audio;
using Purrline.Game.Gallery;
using Purrline.Game.Gameplay;
using Purrline.Game.Scenes;
using Purrline.Platform.Services;

namespace Purrline.Game.Shell;

/// <summary>
/// The one place that decides when the loaded scene stands still for a screen lying over it: any dialog of the shell
/// (settings, the exit question, rating, feedback, share, the controls card, the pause box), the ribbon of other games
/// while it is out, or the menu gallery.
/// It sits on the shell's object after <see cref="KivoManager"/> and settles <see cref="World.ScenePaused"/> in every
/// step, so a dialog opened by a click or by the back key holds the scene in that very frame, and one closed lets it
/// go on in the frame it closed. It also runs the pause box: the play screen's pause button and the P key open it,
/// P or the back key close it.
/// </summary>
/// <remarks>The app pause (a window in the background) is the host's, on the same hold: see <see cref="World.AppPaused"/>.</remarks>
public sealed class PauseControl : Component
{
    protected override void OnStep()
    {
        if (World.Input.GetKeyDown(Key.P) && World.Interface.FocusedInput is not { Owner.ActiveInHierarchy: true })
        {
            if (PauseBoxOnTop) Resume();
            else Pause();
        }
        Settle();
    }

    /// <summary>Whether the play scene can be paused from its button or P: play is on screen with nothing over it.</summary>
    public bool CanPause =>
        Kivo is { State: AppStates.GAME, SplashShown: false, HasOverlayOnTop: false, ads: not { IsShowingVideo: true } }
        && World.Scenes.ActiveSceneName == GameScene.Name
        && GalleryManager.Instance is not { IsOnScreen: true };

    /// <summary>The pause box is the top dialog.</summary>
    public bool PauseBoxOnTop => Navigator is { } navigator && navigator.Has(PauseScreen.Name) && navigator.Top?.Name == PauseScreen.Name;

    /// <summary>Opens the pause box over play (nothing happens when something else is on screen or play is not).</summary>
    public void Pause()
    {
        if (!CanPause || Navigator is not { } navigator || !navigator.Has(PauseScreen.Name)) return;
        AudioManager.instance?.Play(SoundNames.Click);
        navigator.Open(PauseScreen.Name);
        Settle();
    }

    /// <summary>Closes the pause box; play goes on unless another dialog is still up.</summary>
    public void Resume()
    {
        if (Navigator is not { } navigator || !navigator.Has(PauseScreen.Name) || !navigator.IsOpen(PauseScreen.Name)) return;
        AudioManager.instance?.Play(SoundNames.Click);
        navigator.Close(PauseScreen.Name);
        Settle();
    }

    /// <summary>Closes the pause box and opens the menu gallery, as the play screen's menu button does.</summary>
    public void LeaveToMenu()
    {
        Resume();
        APPManager.Instance?.GoMenu();
        Settle();
    }

    /// <summary>Holds the scene while a dialog, the ribbon or the gallery is on screen, and lets it go once none is.</summary>
    public void Settle() =>
        World.ScenePaused = Kivo is { HasOverlayOnTop: true } or { open: true } || GalleryManager.Instance is { IsOnScreen: true };

    private KivoManager? Kivo => GetComponent<KivoManager>();

    private ShellNavigator? Navigator => GetComponent<ShellNavigator>();
}
