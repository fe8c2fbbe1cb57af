using System.Globalization;
using Purrline.Platform.Tweens;

namespace Purrline.Game.Gameplay;

/// <summary>
/// The status bar of the play scene: the level label, a bar that fills with every pickup, its icon and the
/// "picked/total" count. The game manager drives it; nothing here runs per frame.
/// </summary>
public sealed class StatusBar : Component
{
    /// <summary>Passengers picked up, as shown.</summary>
    public float currentValue;
    /// <summary>Passengers of the level.</summary>
    public float maxValue;
    /// <summary>Carries the image whose fill amount is the bar.</summary>
    public SceneObject? barProgress;
    /// <summary>The bar's icon; the game manager swaps its sprite and scales it.</summary>
    public SceneObject? icon;
    /// <summary>The count, "current/maximum".</summary>
    public Label? text;
    /// <summary>The level label.</summary>
    public Label? LevelText;

    private Tween? _fillTween;
    private Action<float>? _setFill;

    public void SetMaxValue(int max)
    {
        maxValue = max;
        RefreshText();
    }

    /// <summary>Shows <paramref name="num"/> pickups: the bar eases there in 0.2 s and the icon gives a small punch.</summary>
    public void Add(float num)
    {
        currentValue = num;
        var to = num / maxValue;
        var fill = BarImage;
        if (fill is not null && barProgress is not null)
        {
            _fillTween?.Kill();
            _setFill ??= v => { if (BarImage is { } image) image.FillAmount = v; };
            _fillTween = World.Tweens.Value(barProgress, fill.FillAmount, to, 0.2f, _setFill).SetEase(Ease.Linear);
        }
        icon?.Transform.TweenPunchScale(new Vector3(0.3f), 0.05f, 0, 0f);
        if (currentValue > maxValue) currentValue = maxValue;
        RefreshText();
    }

    /// <summary>Empties the bar at once; the count text waits for the next <see cref="SetMaxValue"/>.</summary>
    public void Reset()
    {
        _fillTween?.Kill();
        _fillTween = null;
        if (BarImage is { } fill) fill.FillAmount = 0f;
        currentValue = 0f;
    }

    public void SetLevel(int level) =>
        SetTitle(World.Services.Localisation.Get("Level") + " " + level.ToString(CultureInfo.InvariantCulture));

    /// <summary>The title over the bar ("Level 7", "Chest Room", ...), as large as it was built or as fits its box.</summary>
    public void SetTitle(string title)
    {
        if (LevelText is null) return;
        if (_titleSize == 0f) _titleSize = LevelText.FontSize;
        LevelText.Text = title;
        var box = LevelText.Owner.GetComponent<RectTransform>()!.SizeDelta.X;
        LevelText.FontSize = Purrline.Game.Ui.Kit.FitSize(LevelText.Owner, title, box, _titleSize);
    }

    private float _titleSize;

    private Image? BarImage => barProgress?.GetComponent<Image>();

    private void RefreshText()
    {
        if (text is null) return;
        text.Text = ((int)currentValue).ToString(CultureInfo.InvariantCulture) + "/" + ((int)maxValue).ToString(CultureInfo.InvariantCulture);
    }
}
