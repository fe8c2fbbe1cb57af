using Kivora.Framework;
using Purrline.Game.Scenes;

namespace Purrline.Game.Shell;

/// <summary>
/// Opens, closes and layers the shell's overlays (settings, rating, the exit question, the help card, ...), the one
/// way every button and the back key does it. It knows which overlays are on screen and in what order they came, so
/// the back key can ask the top one first; a screen the back key's table hides directly also leaves the order.
/// </summary>
public sealed class ShellNavigator : Component
{
    private readonly List<(ScreenUnit Unit, SceneObject Root)> _overlays = new();
    private readonly List<SceneObject> _open = new();

    /// <summary>The context the overlays were built with; set by the start scene.</summary>
    public OverlayContext? Context { get; set; }

    public void Add(ScreenUnit unit, SceneObject root) => _overlays.Add((unit, root));

    public bool Has(string name)
    {
        for (var i = 0; i < _overlays.Count; i++)
            if (_overlays[i].Unit.Name == name) return true;
        return false;
    }

    /// <summary>The root of the overlay called <paramref name="name"/>.</summary>
    public SceneObject Root(string name) => Find(name).Root;

    /// <summary>Shows the overlay called <paramref name="name"/> on top, enters its app state and runs its open hook.</summary>
    public void Open(string name) => Open(Find(name));

    /// <summary>As <see cref="Open(string)"/>, for the overlay whose root is <paramref name="root"/> (any other object is just shown on top).</summary>
    public void Open(SceneObject root)
    {
        if (FindRoot(root) is { } overlay) Open(overlay);
        else Show(root);
    }

    /// <summary>
    /// Hides the overlay called <paramref name="name"/>; if its own state still holds, the state becomes the one it
    /// leaves behind.
    /// </summary>
    public void Close(string name) => Close(Find(name));

    /// <summary>As <see cref="Close(string)"/>, for the overlay whose root is <paramref name="root"/> (any other object is just hidden).</summary>
    public void Close(SceneObject root)
    {
        if (FindRoot(root) is { } overlay) Close(overlay);
        else Hide(root);
    }

    private void Open((ScreenUnit Unit, SceneObject Root) overlay)
    {
        var (unit, root) = overlay;
        Show(root);
        if (unit.OpenState is { } state) Kivo?.SetAppStates(state);
        if (Context is { } context) unit.OnOpen?.Invoke(context, root);
    }

    private void Close((ScreenUnit Unit, SceneObject Root) overlay)
    {
        var (unit, root) = overlay;
        Hide(root);
        if (unit.ClosedState is { } after && Kivo is { } kivo && kivo.State == unit.OpenState) kivo.SetAppStates(after);
    }

    public bool IsOpen(string name) => Find(name).Root.ActiveSelf;

    /// <summary>Shows <paramref name="root"/> on top of the others (the back key's table shows the exit question so).</summary>
    public void Show(SceneObject root)
    {
        _open.Remove(root);
        _open.Add(root);
        root.SetActive(true);
    }

    /// <summary>Hides <paramref name="root"/>; an overlay that was on screen runs its close hook.</summary>
    public void Hide(SceneObject root)
    {
        _open.Remove(root);
        var wasShown = root.ActiveSelf;
        root.SetActive(false);
        if (wasShown && FindRoot(root) is { Unit.OnClose: { } onClose } && Context is { } context) onClose(context, root);
    }

    /// <summary>The overlay on top, or null when none is on screen.</summary>
    public ScreenUnit? Top => TopOverlay()?.Unit;

    private (ScreenUnit Unit, SceneObject Root)? TopOverlay()
    {
        for (var i = _open.Count - 1; i >= 0; i--)
        {
            var root = _open[i];
            if (root.IsDestroyed || !root.ActiveSelf)
            {
                // Hidden some other way (a manager of another part): no longer on screen.
                _open.RemoveAt(i);
                continue;
            }
            if (FindRoot(root) is { } overlay) return overlay;
        }
        // Shown directly by a part that speaks to the object itself: the one built last draws on top.
        for (var j = _overlays.Count - 1; j >= 0; j--)
            if (_overlays[j].Root is { IsDestroyed: false, ActiveSelf: true }) return _overlays[j];
        return null;
    }

    /// <summary>
    /// The back key asks the top overlay first: true when it dealt with the press itself. A text field of that
    /// overlay with the keyboard is left first, whatever the overlay's rule; then a <see cref="BackRule.CloseSelf"/>
    /// overlay closes.
    /// </summary>
    public bool HandleBack()
    {
        if (TopOverlay() is not { } top) return false;
        var ui = World.Interface;
        if (ui.FocusedInput is { Owner: { ActiveInHierarchy: true } field } && IsUnder(field, top.Root))
        {
            ui.Focus(null);
            return true;
        }
        if (top.Unit.Back != BackRule.CloseSelf) return false;
        Close(top);
        return true;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o; t is not null; t = t.Parent)
            if (ReferenceEquals(t, root)) return true;
        return false;
    }

    private (ScreenUnit Unit, SceneObject Root)? FindRoot(SceneObject root)
    {
        for (var i = 0; i < _overlays.Count; i++)
            if (ReferenceEquals(_overlays[i].Root, root)) return _overlays[i];
        return null;
    }

    private KivoManager? Kivo => Context?.Kivo ?? KivoManager.Instance;

    private (ScreenUnit Unit, SceneObject Root) Find(string name)
    {
        for (var i = 0; i < _overlays.Count; i++)
            if (_overlays[i].Unit.Name == name) return _overlays[i];
        throw new InvalidOperationException($"The shell has no overlay named '{name}'.");
    }
}
