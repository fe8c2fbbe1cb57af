using Purrline.Platform.Services;

namespace Purrline.Game.Promo;

/// <summary>
/// The player's switch for the visit pings (<see cref="Track"/>), kept in the settings store: on unless the player
/// turned it off. It takes effect at the next start, the only time pings are sent.
/// </summary>
public static class UsagePings
{
    public const string Key = "usage_pings";

    public static bool IsOn(ISettingsStore settings) => settings.GetInt(Key, 1) != 0;

    public static void Set(ISettingsStore settings, bool on) => settings.SetInt(Key, on ? 1 : 0);
}

/// <summary>The settings row's switch: the row's click flips the setting, the pill says which way it stands.</summary>
public sealed class UsagePingsSwitch : Component
{
    public Label? stateText;
    public Image? pill;
    public string onText = "On";
    public string offText = "Off";
    public Color4 onColor = Color4.Green;
    public Color4 offColor = new(0.55f, 0.57f, 0.62f);

    /// <summary>The row's operation: turns the pings off when on, on when off.</summary>
    public void Toggle()
    {
        UsagePings.Set(World.Settings, !UsagePings.IsOn(World.Settings));
        Show();
    }

    /// <summary>Shows the stored state (called when the row is built, and after every change).</summary>
    public void Show()
    {
        var on = UsagePings.IsOn(World.Settings);
        if (stateText is not null) stateText.Text = on ? onText : offText;
        if (pill is not null) pill.Color = on ? onColor : offColor;
    }
}
