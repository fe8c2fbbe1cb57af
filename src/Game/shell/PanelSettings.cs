using Kivora.Framework;

namespace Purrline.Game.Shell;

/// <summary>Fills the settings panel's header with the app's name and icon.</summary>
public sealed class PanelSettings : Component
{
    public Label? title;
    public Image? icon;

    protected override void OnStart()
    {
        if (title is not null) title.Text = World.Services.App.ProductName;
        // Without an icon in the configuration the header keeps the one it was built with.
        if (icon is not null && KivoManager.Instance?.kivoConfig?.app_icon is { } sprite) icon.Sprite = sprite;
    }
}
