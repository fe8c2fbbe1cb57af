using System.Numerics;
using System.Runtime.InteropServices;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;
using Purrline.Platform.UI;
using Camera = Purrline.Platform.Rendering.Camera;
using Image = Purrline.Platform.UI.Image;

namespace Purrline.Desktop.Rendering;

/// <summary>
/// Tells whether a frame would draw exactly what the last one drew, so a screen where nothing moves is left as the
/// window already shows it instead of being drawn afresh. It compares what drawing is made from, not the world's objects: the frame's size and graphics settings, the camera and light, every 3D instance as collected (mesh,
/// matrix, colour, look) and every interface item as laid out with the state of its graphic (text, sprite and its
/// texture, fill, button look). Anything that changes a pixel changes one of those, so the next frame is drawn.
/// <para>Each frame's values overwrite the last frame's as they are compared, in place: one copy of each is kept, and
/// a frame allocates nothing once the arrays have grown.</para>
/// </summary>
internal sealed class StillFrame : IInstanceSink
{
    private FrameKey _key;
    private bool _hasKey;
    private bool _same;

    // The 3D side as of the last frame that showed it: a hidden view (an opaque screen over it) leaves it alone.
    private FrameKey _sceneKey;
    private ViewKey _view;
    private bool _hasScene;
    private bool _sceneSame;
    private bool _collecting;
    private Instance[] _instances = new Instance[256];
    private int _instanceCount;
    private int _cursor;

    private ItemState[] _items = new ItemState[64];
    private int _itemCount;
    private bool _textField;

    /// <summary>Where the instances go on to after being compared (the batcher); none in a check without a window.</summary>
    public IInstanceSink? Inner { get; set; }

    /// <summary>Whether the last finished frame draws the same 3D view as the last frame that showed one.</summary>
    public bool SceneSame => _sceneSame;

    /// <summary>Whether the last finished frame draws exactly what the frame before it drew.</summary>
    public bool Same => _same;

    /// <summary>
    /// Compares the world's next frame at <paramref name="key"/>'s size and settings with the last: lays the interface
    /// out, finds an opaque page over the whole screen (unless <paramref name="mayCover"/> is false), and if there is
    /// none collects the 3D side through <paramref name="collector"/>, handing each instance on to
    /// <paramref name="inner"/>. Returns the covering item (-1: none, the 3D view shows); <see cref="Same"/> and
    /// <see cref="SceneSame"/> then tell what changed.
    /// </summary>
    public int Compare(World world, FrameKey key, SceneCollector collector, IInstanceSink? inner, bool mayCover = true)
    {
        world.Interface.Layout();
        var items = world.Interface.DrawList.AsSpan();
        var cover = mayCover ? CoveringItem(items, key.Width, key.Height) : -1;
        Begin(key with { SceneShown = cover < 0 });
        if (cover < 0)
        {
            Inner = inner;
            collector.Collect(world, this);
            Inner = null;
            View(ViewKey.Of(collector.Camera, collector.Light, key.Width, key.Height));
        }
        Interface(items, Math.Max(0, cover));
        End();
        return cover;
    }

    /// <summary>Starts a frame of <paramref name="key"/>'s size and settings; the 3D side follows only if <paramref name="key"/> shows it.</summary>
    public void Begin(in FrameKey key)
    {
        _same = _hasKey && key == _key;
        _key = key;
        _hasKey = true;
        _collecting = key.SceneShown;
        if (!_collecting) return;
        _sceneSame = _hasScene && key == _sceneKey;
        _sceneKey = key;
        _cursor = 0;
    }

    /// <summary>One 3D instance, compared with the one in its place last frame, then handed on.</summary>
    public void Add(MeshKind kind, in Matrix4x4 world, Color4 color, float gloss, float emissive = 0f, float depthBias = 0f, bool castShadows = true)
    {
        Inner?.Add(kind, world, color, gloss, emissive, depthBias, castShadows);
        if (!_collecting) return;
        var i = new Instance
        {
            Kind = (float)kind, World = world, Color = color, Gloss = gloss, Emissive = emissive, DepthBias = depthBias,
            Caster = castShadows ? 1f : 0f,
        };
        if (_cursor == _instances.Length) Array.Resize(ref _instances, _instances.Length * 2);
        ref var last = ref _instances[_cursor++];
        if (_sceneSame && _cursor <= _instanceCount && Bytes(ref i).SequenceEqual(Bytes(ref last))) return;
        _sceneSame = false;
        last = i;
    }

    /// <summary>The camera and light the collection found (after the instances).</summary>
    public void View(in ViewKey view)
    {
        if (!_collecting) return;
        if (!_hasScene || view != _view) _sceneSame = false;
        _view = view;
    }

    /// <summary>The interface's draw list from <paramref name="from"/> on (the items under an opaque cover are not drawn).</summary>
    public void Interface(ReadOnlySpan<UiDrawItem> items, int from)
    {
        _textField = false;
        var n = items.Length - from;
        if (n != _itemCount) _same = false;
        if (_items.Length < n) Array.Resize(ref _items, Math.Max(n, _items.Length * 2));
        for (var k = 0; k < n; k++)
        {
            var state = StateOf(items[from + k]);
            ref var last = ref _items[k];
            if (_same && k < _itemCount && state.Matches(last)) continue;
            _same = false;
            last = state;
        }
        // Drop the references past the end, so destroyed graphics do not live on here.
        if (n < _itemCount) Array.Clear(_items, n, _itemCount - n);
        _itemCount = n;
    }

    /// <summary>Ends the frame; <see cref="Same"/> and <see cref="SceneSame"/> then say what it changed.</summary>
    public void End()
    {
        if (_collecting)
        {
            if (_cursor != _instanceCount) _sceneSame = false;
            _instanceCount = _cursor;
            _hasScene = true;
            _same &= _sceneSame;
        }
        // A text field draws from its own layout, caret and selection, and the caret blinks: never still.
        if (_textField) _same = false;
        _collecting = false;
    }

    /// <summary>Forgets the last frame, so the next one counts as changed (the window's pictures were lost, a capture).</summary>
    public void Forget()
    {
        _hasKey = false;
        _hasScene = false;
    }

    private ItemState StateOf(in UiDrawItem item)
    {
        var s = new ItemState { Item = item, Darken = item.Button?.PressedDarken ?? 0f };
        switch (item.Graphic)
        {
            case Image image:
                s.Picture = image.Sprite;
                s.Handle = image.Sprite?.RendererHandle;
                s.Numbers = new Vector2(image.FillAmount, image.CornerRadius);
                s.Flags = (int)image.Type | ((int)image.FillMethod << 4) | (image.FillClockwise ? 1 << 8 : 0) | (image.PreserveAspect ? 1 << 9 : 0);
                break;
            case Label label:
                s.Picture = label.Text;
                s.Numbers = new Vector2(label.FontSize, 0f);
                s.Flags = (int)label.Alignment | (label.Bold ? 1 << 4 : 0) | (label.AutoFit ? 1 << 5 : 0);
                if (label.Owner.GetComponentInParent<TextInput>() is not null) _textField = true;
                break;
        }
        return s;
    }

    /// <summary>
    /// The last item that hides everything before it: a plain opaque rectangle over the whole
    /// <paramref name="width"/> by <paramref name="height"/> screen (a full-screen page); -1 when there is none. The 3D
    /// view and the items before it need not be drawn.
    /// </summary>
    public static int CoveringItem(ReadOnlySpan<UiDrawItem> items, int width, int height)
    {
        for (var i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var item = ref items[i];
            if (item.Graphic is not Image { Sprite: null, Type: ImageType.Simple }) continue;
            // Only a disabled look changes the alpha.
            if (item.Color.A < 0.999f || item.ButtonState == ButtonVisualState.Disabled) continue;
            if (!Covers(item.Rect, width, height) || (item.Clip is { } clip && !Covers(clip, width, height))) continue;
            return i;
        }
        return -1;
    }

    private static bool Covers(ScreenRect r, int width, int height) =>
        r.X <= 0f && r.Y <= 0f && r.X + r.Width >= width && r.Y + r.Height >= height;

    private static ReadOnlySpan<byte> Bytes(ref Instance i) => MemoryMarshal.AsBytes(new ReadOnlySpan<Instance>(ref i));

    /// <summary>Everything of an instance that reaches the GPU, as floats only, so two are equal exactly when their bytes are.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public float Kind;
        public Matrix4x4 World;
        public Color4 Color;
        public float Gloss, Emissive, DepthBias, Caster;
    }

    private struct ItemState
    {
        public UiDrawItem Item;
        public object? Picture;
        public object? Handle;
        public Vector2 Numbers;
        public float Darken;
        public int Flags;

        public readonly bool Matches(in ItemState last) =>
            Item == last.Item && ReferenceEquals(Handle, last.Handle) && Numbers == last.Numbers && Darken == last.Darken
            && Flags == last.Flags
            && (Picture is string text ? string.Equals(text, last.Picture as string, StringComparison.Ordinal) : ReferenceEquals(Picture, last.Picture));
    }
}

/// <summary>What a frame is drawn at: its size, whether the 3D view shows, and every setting that changes its pixels.</summary>
internal readonly record struct FrameKey(int Width, int Height, bool SceneShown, int Samples, float RenderScale, int MeshDetail,
    bool PixelLighting, bool Shadows, ShadowResolution ShadowResolution);

/// <summary>The camera and light of a 3D view: its view and projection, clear colour, light terms and eye.</summary>
internal readonly record struct ViewKey(Matrix4x4 ViewProjection, Color4 Background, Vector3 ToLight, Vector3 LightColor, Vector3 Ambient,
    Vector3 Eye, bool LightShadows)
{
    public static ViewKey Of(Camera? camera, DirectionalLight? light, int width, int height)
    {
        var (toLight, color, ambient) = SceneRenderer.LightTerms(light);
        var viewProjection = camera is null || width <= 0 || height <= 0 ? default : RaylibSpace.ViewProjection(camera, width / (float)height);
        var eye = camera is null ? default : RaylibSpace.Position(camera.Transform.Position);
        return new ViewKey(viewProjection, camera?.Background ?? default, toLight, color, ambient, eye, light?.Shadows ?? false);
    }
}
