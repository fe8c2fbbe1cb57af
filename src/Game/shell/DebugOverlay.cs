using System.Globalization;
using Purrline.Platform.Services;

namespace Purrline.Game.Shell;

/// <summary>
/// The developer overlay: the frame rate, the quality level and the haptics the game has asked for (there is no
/// device on the desktop). <see cref="toggleKey"/> shows and hides it.
/// </summary>
public sealed class DebugOverlay : Component
{
    public SceneObject? panel;
    public Key toggleKey = Key.F3;
    public Label? hapticsText;

    private int _shownHaptics = -1;

    protected override void OnStep()
    {
        if (panel is null) return;
        if (World.Input.GetKeyDown(toggleKey)) panel.SetActive(!panel.ActiveSelf);
        if (!panel.ActiveInHierarchy || hapticsText is null || World.Services.Haptics is not RecordingHaptics haptics) return;
        var count = haptics.Played.Count;
        if (count == _shownHaptics) return;
        _shownHaptics = count;
        hapticsText.Text = count == 0
            ? "Haptics: none"
            : "Haptics: " + count.ToString(CultureInfo.InvariantCulture) + " (last " + haptics.Played[count - 1] + ")";
    }
}
