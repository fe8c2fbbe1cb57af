using System.Numerics;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;
using Purrline.Platform.UI;

namespace Purrline.Game.Shell;

/// <summary>
/// Small helpers that make the shell's interface objects read like a scene: a rect under a parent, then what it
/// shows. Sizes and positions are in reference units of a 1080 × 1920 canvas; y grows upward.
/// </summary>
public static class UiBuild
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>An element anchored at one point of its parent (<paramref name="anchor"/>, 0..1), its pivot there too unless given.</summary>
    public static SceneObject Rect(World world, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = world.Create(name, parent);
        o.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.Pivot = pivot ?? anchor;
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });
        return o;
    }

    /// <summary>An element that fills its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static SceneObject Fill(World world, string name, SceneObject parent, float inset = 0f)
    {
        var o = world.Create(name, parent);
        o.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        });
        return o;
    }

    public static Image Image(SceneObject o, Color4 color, Sprite? sprite = null, float cornerRadius = 0f, bool takesPointer = true) =>
        o.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Sprite = sprite;
            i.Type = cornerRadius > 0f ? ImageType.Rounded : ImageType.Simple;
            i.CornerRadius = cornerRadius;
            i.PreserveAspect = sprite is not null;
            i.RaycastTarget = takesPointer;
        });

    public static Label Label(SceneObject o, string text, float fontSize, Color4 color, bool bold = false, TextAlign align = TextAlign.Center) =>
        o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = color;
            l.Bold = bold;
            l.Alignment = align;
        });

    /// <summary>A button calling <paramref name="onClick"/>; the object needs an image to be hit.</summary>
    public static Button Button(SceneObject o, Action onClick)
    {
        var b = o.AddComponent<Button>();
        b.AddListener(onClick);
        return b;
    }

    /// <summary>A child label filling <paramref name="parent"/>, for captions on buttons and panels.</summary>
    public static Label Caption(World world, string name, SceneObject parent, string text, float fontSize, Color4 color, bool bold = false) =>
        Label(Fill(world, name, parent), text, fontSize, color, bold);
}
