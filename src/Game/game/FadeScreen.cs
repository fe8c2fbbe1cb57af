using Purrline.Platform.Sequences;

namespace Purrline.Game.Gameplay;

/// <summary>
/// A full-screen overlay whose opacity eases toward <see cref="targetAlpha"/>, slowing as it nears it.
/// The game manager darkens the screen with it while it changes level or reloads the scene.
/// </summary>
public sealed class FadeScreen : Component
{
    /// <summary>Speed of the fade, per second.</summary>
    public float FadeRate = 5f;
    /// <summary>The image on the same object, found before the first frame.</summary>
    public Image? image;
    /// <summary>The opacity the image eases toward, 0 to 1.</summary>
    public float targetAlpha;

    /// <summary>How long the screen stays dark in <see cref="StartFade"/> before it clears.</summary>
    public const float DarkSeconds = 0.8f;

    protected override void OnStart()
    {
        image = GetComponent<Image>();
        if (image is null)
        {
            World.Log.Error("Error: No image on " + Owner.Name);
            return;
        }
        // Start still: whatever opacity the overlay was built with is where it rests.
        targetAlpha = image.Color.A;
    }

    protected override void OnStep()
    {
        if (image is null) return;
        var c = image.Color;
        if (MathF.Abs(c.A - targetAlpha) <= 0.0001f) return;
        var k = Math.Clamp(FadeRate * World.Time.DeltaTime, 0f, 1f);
        image.Color = c.WithAlpha(c.A + (targetAlpha - c.A) * k);
    }

    public void FadeIn() => targetAlpha = 1f;

    public void FadeOut() => targetAlpha = 0f;

    /// <summary>Darkens the screen, holds it for 0.8 s, then clears it again.</summary>
    public void StartFade() => StartSequence(FadeSequence());

    public IEnumerator<Wait> FadeSequence()
    {
        targetAlpha = 1f;
        yield return Wait.ForSeconds(DarkSeconds);
        targetAlpha = 0f;
    }
}
