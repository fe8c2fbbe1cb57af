using System.Globalization;

namespace Purrline.Game.Gameplay;

/// <summary>
/// The coin total on the status bar. It shows the stored balance and follows it, whoever changes it (a bonus level's
/// win, the coin collection's video, a test), rewriting the text only in a frame the balance changed.
/// </summary>
public sealed class CoinTotal : Component
{
    public Label? label;

    private int _shown = int.MinValue;

    protected override void OnStart() => Refresh();

    protected override void OnStep() => Refresh();

    private void Refresh()
    {
        var coins = World.Settings.GetInt(ProgressKeys.Coins, 0);
        if (coins == _shown || label is null) return;
        _shown = coins;
        label.Text = coins.ToString(CultureInfo.InvariantCulture);
    }
}
