using Kivora.Framework;
using Purrline.Platform.Sequences;
using Purrline.Game.Gameplay;
using Purrline.Platform.Services;

namespace Purrline.Game.Shell;

/// <summary>
/// The splash screen shown while the play scene loads: the app's name and icon, a slider filled with the seconds
/// that pass, the app state moved from "SPLASH" to "MENU" about one second after the start, and the whole splash
/// (this object's parent) hidden five seconds later. It runs once per app start. Once the play scene is set up, a click
/// or a key (other than the back key and the function keys) skips it: the state moves on and the splash goes in the next frame, so the press that skipped it does
/// nothing else (the back key's table, say, still sees the splash in its own frame).
/// </summary>
public sealed class Loading : Component
{
    public Slider? slide;
    public Label? title;
    /// <summary>Carries the image that shows the app's icon; it keeps its own picture when the configuration has none.</summary>
    public SceneObject? icon;
    /// <summary>Whole seconds counted by the splash sequence.</summary>
    public int timer;
    /// <summary>Seconds since the splash started, as the slider shows them.</summary>
    public float currentTime;

    /// <summary>Seconds from "MENU" to hiding the splash.</summary>
    public const float HoldSeconds = 5f;

    protected override void OnStart()
    {
        if (title is not null) title.Text = World.Services.App.ProductName;
        if (KivoManager.Instance?.kivoConfig?.app_icon is { } sprite && icon?.GetComponent<Image>() is { } image) image.Sprite = sprite;
        StartSequence(Splash());
        // The sequence's first step has already run with 0; the next finds 8 and hands over at once.
        timer = 7;
    }

    private bool _skipping;

    protected override void OnStep()
    {
        if (_skipping)
        {
            Skip();
            return;
        }
        currentTime += World.Time.DeltaTime % 60f;
        if (slide is not null) slide.Value = currentTime;
        var input = World.Input;
        if ((input.PointerWentDown || PlayerKeyWentDown(input)) && PlaySceneReady) _skipping = true;
    }

    /// <summary>
    /// A key a player presses to get on: not the back key, which only reports the state while the splash shows, nor
    /// the function keys (full screen, a screenshot, the debug overlay), which are about the window, not the game.
    /// </summary>
    private static bool PlayerKeyWentDown(InputState input)
    {
        if (!input.AnyKeyWentDown) return false;
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (k != Key.Escape && k is not (>= Key.F1 and <= Key.F12) && input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>The play scene's level is set up behind the splash: skipping it shows a game, not a half-built scene.</summary>
    private bool PlaySceneReady => APPManager.Instance is { LifecycleState: ComponentState.Started } manager && manager.World == World;

    private void Skip()
    {
        World.Log.Log("Splash skipped.");
        if (KivoManager.Instance is { } shell && shell.State == AppStates.SPLASH) shell.State = AppStates.MENU;
        Owner.Parent?.SetActive(false);
    }

    private IEnumerator<Wait> Splash()
    {
        while (timer < 5)
        {
            yield return Wait.ForSeconds(1f);
            timer++;
        }
        if (KivoManager.Instance is { } shell) shell.State = AppStates.MENU;
        yield return Wait.ForSeconds(HoldSeconds);
        Owner.Parent?.SetActive(false);
    }
}
