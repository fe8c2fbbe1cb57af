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
    public void Open(string name)
    {
        var (unit, root) = Find(name);
        Show(root);
        if (unit.OpenState is { } state) Kivo?.SetAppStates(state);
        if (Context is { } context) unit.OnOpen?.Invoke(context, root);
    }

    /// <summary>
    /// Hides the overlay called <paramref name="name"/>; if its own state still holds, the state becomes the one it
    /// leaves behind.
    /// </summary>
    public void Close(string name)
    {
        var (unit, root) = Find(name);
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

    public void Hide(SceneObject root)
    {
        _open.Remove(root);
        root.SetActive(false);
    }

    /// <summary>The overlay on top, or null when none is on screen.</summary>
    public ScreenUnit? Top
    {
        get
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
                for (var j = 0; j < _overlays.Count; j++)
                    if (_overlays[j].Root == root) return _overlays[j].Unit;
            }
            // Shown directly by a part that speaks to the object itself: the one built last draws on top.
            for (var j = _overlays.Count - 1; j >= 0; j--)
                if (_overlays[j].Root is { IsDestroyed: false, ActiveSelf: true }) return _overlays[j].Unit;
            return null;
        }
    }

    /// <summary>The back key asks the top overlay first: true when it dealt with the press itself.</summary>
    public bool HandleBack()
    {
        if (Top is not { Back: BackRule.CloseSelf } top) return false;
        Close(top.Name);
        return true;
    }

    private KivoManager? Kivo => Context?.Kivo ?? KivoManager.Instance;

    private (ScreenUnit Unit, SceneObject Root) Find(string name)
    {
        for (var i = 0; i < _overlays.Count; i++)
            if (_overlays[i].Unit.Name == name) return _overlays[i];
        throw new InvalidOperationException($"The shell has no overlay named '{name}'.");
    }
}
