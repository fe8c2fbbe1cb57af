
namespace Purrline.Game.Shell;

/// <summary>
/// Switches the interface between the dark and the light scheme. There are no themes: every image that follows
/// the scheme carries the tag "dark", and a switch recolours every tagged image of the world, on screen or hidden
/// (buttons and the two named backgrounds get colours of their own). The choice is kept under "DARK" (1 dark, 0
/// light); dark is the default.
/// </summary>
/// <remarks>
/// Nothing is shown for a switch: a page that is hidden at the moment of a switch shows the new scheme whenever it
/// opens. Every newly loaded scene gets the scheme in force too, so play-scene panels tagged "dark" follow the choice.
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
    public Color4 darkGrey = Ui.Palette.Dark.Button;
    /// <summary>Light scheme: the background named "TopBGkivo".</summary>
    public Color4 kivoBG = Ui.Palette.Light.Header;
    /// <summary>Light scheme: the background named "BG2".</summary>
    public Color4 BG2 = Ui.Palette.Light.Page;
    /// <summary>The current scheme: true dark.</summary>
    public bool dark;
    /// <summary>The settings page. Its tagged images follow every switch, shown or not, so it is never shown for one.</summary>
    public SceneObject? gameSettings;
    /// <summary>The rating page; like the settings page, it follows every switch without being shown.</summary>
    public SceneObject? rateUs;
    public Image? buttonCircle;
    public Image? buttonIcon;
    public Sprite? lightIcon;
    public Sprite? darkIcon;
    /// <summary><see cref="buttonCircle"/>'s colour while the dark scheme is in force.</summary>
    public Color4 darkColor = Ui.Palette.ThemeSwitchDark;
    /// <summary><see cref="buttonCircle"/>'s colour while the light scheme is in force.</summary>
    public Color4 lightColor = Ui.Palette.ThemeSwitchLight;
    public Label? ButtonText;

    private Action<string>? _onSceneLoaded;

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(this)) return;
        var settings = World.Settings;
        if (!settings.HasKey(DarkKey)) settings.SetInt(DarkKey, 1);
        dark = settings.GetInt(DarkKey) == 1;
        SetLastMode();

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
        ShowButton();
        FindTagged();
        foreach (var o in objects)
        {
            if (o.GetComponent<Image>() is not { } image) continue;
            image.Color = toDark ? DarkColour(o) : LightColour(o);
        }
        World.Settings.SetInt(DarkKey, toDark ? 1 : 0);
    }

    private Color4 DarkColour(SceneObject o) => o.GetComponent<Button>() is not null ? darkGrey : Ui.Palette.Dark.Surface;

    private Color4 LightColour(SceneObject o) => o.Name switch
    {
        TopBackgroundName => kivoBG,
        SecondBackgroundName => BG2,
        _ when o.GetComponent<Button>() is not null && OnWhiteCard(o) => BG2,
        _ => Ui.Palette.Light.Surface,
    };

    // A box's themed answer ("Leave", "Later") on the white card would be white on white: it takes the page's grey,
    // the way the settings' white rows stand out on their grey page.
    private static bool OnWhiteCard(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.Tag == DarkTag) return p.Name is not (TopBackgroundName or SecondBackgroundName);
        return false;
    }

    // Hidden ones too: a page that is not on screen during a switch shows the new scheme when it opens.
    private void FindTagged()
    {
        objects.Clear();
        var all = World.Objects;
        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.Tag == DarkTag && !o.IsDestroyed && !o.IsDestroyPending) objects.Add(o);
        }
    }

    /// <summary>
    /// The button reads as the scheme in force, like the other switches of the settings: the moon and "Dark" (localised)
    /// while dark, the sun and "Light" while light. A word offering the other scheme read as the state on the dark page.
    /// </summary>
    public void ShowButton()
    {
        if (buttonCircle is not null) buttonCircle.Color = dark ? darkColor : lightColor;
        if (buttonIcon is not null) buttonIcon.Sprite = dark ? darkIcon : lightIcon;
        if (ButtonText is not null)
        {
            var caption = World.Services.Localisation.Get(dark ? DarkCaption : LightCaption);
            if (_captionSize == 0f) _captionSize = ButtonText.FontSize;
            ButtonText.Text = caption;
            ButtonText.FontSize = Ui.Kit.FitSize(ButtonText.Owner, caption, ButtonText.Owner.GetComponent<RectTransform>()!.SizeDelta.X, _captionSize);
            // White was lost on the yellow circle of the light scheme.
            ButtonText.Color = dark ? Color4.White : Ui.Palette.Ink;
        }
    }

    /// <summary>Text ids of the button's caption.</summary>
    public const string DarkCaption = "Dark", LightCaption = "Light";

    private float _captionSize;
}
