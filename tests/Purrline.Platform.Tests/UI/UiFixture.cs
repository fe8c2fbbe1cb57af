namespace Purrline.Platform.Tests.UI;

/// <summary>A headless world with a portrait screen and small builders for interface trees.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        Host = HeadlessHost.CreateRecording(contentFolder: "");
        World.RethrowExceptions = true;
        Resize(width, height);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public UiSystem Ui => World.Interface;

    public void Resize(int width, int height)
    {
        World.Screen.Width = width;
        World.Screen.Height = height;
    }

    public SceneObject Canvas(string name = "Canvas", int sortOrder = 0) =>
        World.Build(() =>
        {
            var o = World.Create(name);
            o.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
            return o;
        });

    /// <summary>An element placed by a rect transform; anchors default to a centred point.</summary>
    public SceneObject Element(string name, SceneObject parent, Vector2 size, Vector2? position = null,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var o = World.Create(name, parent);
        o.AddComponent<RectTransform>(r =>
        {
            r.SizeDelta = size;
            r.AnchoredPosition = position ?? Vector2.Zero;
            r.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
            r.AnchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f, 0.5f);
            r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        });
        return o;
    }

    public SceneObject Panel(string name, SceneObject parent, Vector2 size, Vector2? position = null, Color4? color = null)
    {
        var o = Element(name, parent, size, position);
        o.AddComponent<Image>(i => i.Color = color ?? Color4.White);
        return o;
    }

    /// <summary>A button with a background image; <paramref name="clicks"/> counts its clicks.</summary>
    public SceneObject Button(string name, SceneObject parent, Vector2 size, Vector2? position, Counter clicks)
    {
        var o = Panel(name, parent, size, position);
        o.AddComponent<Button>().AddListener(clicks.Add);
        return o;
    }

    public ScreenRect RectOf(SceneObject o) => Ui.GetScreenRect(o);

    public Vector2 CentreOf(SceneObject o) => RectOf(o).Center;
}

/// <summary>Counts calls; its Add is a handler that can be registered with a button.</summary>
internal sealed class Counter
{
    public int Count { get; private set; }
    public void Add() => Count++;
}
