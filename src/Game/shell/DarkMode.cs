using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;
using Purrline.Platform.UI;

namespace Purrline.Game.Shell;

/// <summary>
/// Switches the interface between the dark and the light scheme. There are no themes: every image that follows
/// the scheme carries the tag "dark", and a switch recolours the tagged images active at that moment (buttons and
/// the two named backgrounds get colours of their own). The choice is kept under "DARK" (1 dark, 0 light); dark
/// is the default.
/// </summary>
/// <remarks>
/// Tagged images that are hidden during a switch keep their colour until a later switch finds them active. So
/// that the pages the player reaches first are right from the start, the settings page is shown for the
/// start-up switch and the rating page for every switch; each is put back the way it was afterwards. Every
/// newly loaded scene gets the scheme in force too, so play-scene panels tagged "dark" follow the choice.
/// </remarks>
public sealed class DarkMode : Component
{
    public static DarkMode? Instance => SingleInstance.Of<DarkMode>();

    public const string DarkTag = "dark";
    public const string DarkKey = "DARK";
    public const string TopBackgroundName = "TopBGkivo";
    public const string SecondBackgroundName = "BG2";

    /// <summary>The tagged objects the last switch found.</summary>
    public readonly List<SceneObject> objects = new();

    /// <summary>Dark scheme: tagged images that belong to a button.</summary>
    public Color4 darkGrey = new(0.16f, 0.17f, 0.2f);
    /// <summary>Light scheme: the background named "TopBGkivo".</summary>
    public Color4 kivoBG = Color4.FromHex(0x5B4B8A);
    /// <summary>Light scheme: the background named "BG2".</summary>
    public Color4 BG2 = new(0.93f, 0.94f, 0.97f);
    /// <summary>The current scheme: true dark.</summary>
    public bool dark;
    /// <summary>The settings page, shown for the start-up switch.</summary>
    public SceneObject? gameSettings;
    /// <summary>The rating page, shown during every switch.</summary>
    public SceneObject? rateUs;
    public Image? buttonCircle;
    public Image? buttonIcon;
    public Sprite? lightIcon;
    public Sprite? darkIcon;
    /// <summary><see cref="buttonCircle"/>'s colour while the button offers the dark scheme.</summary>
    public Color4 darkColor = new(0.2f, 0.22f, 0.3f);
    /// <summary><see cref="buttonCircle"/>'s colour while the button offers the light scheme.</summary>
    public Color4 lightColor = new(1f, 0.82f, 0.3f);
    public Label? ButtonText;

    private Action<string>? _onSceneLoaded;

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(this)) return;
        var settings = World.Settings;
        if (!settings.HasKey(DarkKey)) settings.SetInt(DarkKey, 1);
        dark = settings.GetInt(DarkKey) == 1;
        var pageWasShown = gameSettings?.ActiveSelf ?? false;
        gameSettings?.SetActive(true);
        SetLastMode();
        gameSettings?.SetActive(pageWasShown);

        _onSceneLoaded = _ => SetLastMode();
        World.Scenes.SceneLoaded += _onSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        if (_onSceneLoaded is not null) World.Scenes.SceneLoaded -= _onSceneLoaded;
    }

    /// <summary>The dark-mode button: the other scheme.</summary>
    public void DarkModeButton()
    {
        dark = !dark;
        SetLastMode();
    }

    /// <summary>Applies the scheme <see cref="dark"/> holds.</summary>
    public void SetLastMode()
    {
        if (dark) ChangeToDark();
        else ChangeToLight();
    }

    public void ChangeToDark() => Recolour(toDark: true);

    public void ChangeToLight() => Recolour(toDark: false);

    /// <summary>Recolours the tagged images active now (the rating page shown meanwhile) and keeps the choice.</summary>
    private void Recolour(bool toDark)
    {
        var rateWasShown = ShowRateUs();
        UpdateButton();
        FindTagged();
        foreach (var o in objects)
        {
            if (o.GetComponent<Image>() is not { } image) continue;
            image.Color = toDark ? DarkColour(o) : LightColour(o);
        }
        rateUs?.SetActive(rateWasShown);
        World.Settings.SetInt(DarkKey, toDark ? 1 : 0);
    }

    private Color4 DarkColour(SceneObject o) => o.GetComponent<Button>() is not null ? darkGrey : Color4.Black;

    private Color4 LightColour(SceneObject o) => o.Name switch
    {
        TopBackgroundName => kivoBG,
        SecondBackgroundName => BG2,
        _ => Color4.White,
    };

    private bool ShowRateUs()
    {
        var shown = rateUs?.ActiveSelf ?? false;
        rateUs?.SetActive(true);
        return shown;
    }

    private void FindTagged()
    {
        objects.Clear();
        World.FindAllWithTag(DarkTag, objects);
    }

    /// <summary>The button offers the other scheme: "Light" while dark, "Dark" while light (plain words, not localised).</summary>
    private void UpdateButton()
    {
        if (buttonCircle is not null) buttonCircle.Color = dark ? lightColor : darkColor;
        if (buttonIcon is not null) buttonIcon.Sprite = dark ? lightIcon : darkIcon;
        if (ButtonText is not null) ButtonText.Text = dark ? "Light" : "Dark";
    }
}
