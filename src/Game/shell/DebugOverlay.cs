using System.Globalization;
using Purrline.Platform.Services;

namespace Purrline.Game.Shell;

/// <summary>
/// The developer overlay: the frame rate, the quality level and the haptics the game has asked for (there is no
/// device on the desktop). <see cref="toggleKey"/> shows and hides it. While it is open, Ctrl+Shift+F9 throws a
/// <see cref="CrashReportTestException"/> from here, so the path of a fault can be seen working end to end: the
/// frame goes on, the log names the exception and the crash reporter writes it up.
/// </summary>
public sealed class DebugOverlay : Component
{
    public SceneObject? panel;
    public Key toggleKey = Key.F3;
    /// <summary>With Ctrl and Shift held and the overlay open: a test exception for the crash reporter.</summary>
    public Key crashKey = Key.F9;
    public Label? hapticsText;

    private int _shownHaptics = -1;

    protected override void OnStep()
    {
        if (panel is null) return;
        if (World.Input.GetKeyDown(toggleKey)) panel.SetActive(!panel.ActiveSelf);
        if (panel.ActiveInHierarchy && World.Input.GetKeyDown(crashKey) && World.Input.GetKey(Key.LeftControl) && World.Input.GetKey(Key.LeftShift))
            throw new CrashReportTestException();
        if (!panel.ActiveInHierarchy || hapticsText is null || World.Services.Haptics is not RecordingHaptics haptics) return;
        var count = haptics.Played.Count;
        if (count == _shownHaptics) return;
        _shownHaptics = count;
        var text = World.Services.Localisation;
        hapticsText.Text = count == 0
            ? text.Get("Haptics") + ": " + text.Get("none")
            : text.Get("Haptics") + ": " + count.ToString(CultureInfo.InvariantCulture) + " (" + text.Get("last") + " " + haptics.Played[count - 1] + ")";
    }
}

/// <summary>Thrown on purpose from the debug overlay (Ctrl+Shift+F9) to show that a fault is caught, logged and reported.</summary>
public sealed class CrashReportTestException()
    : Exception("A test exception from the debug overlay (Ctrl+Shift+F9): the crash reporter writes it up and the game goes on.");
