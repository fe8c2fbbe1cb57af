using System.Numerics;

namespace Purrline.Platform.Scene;

/// <summary>
/// A node of the scene: name, tag, active flag, transform and components. Made only through
/// <see cref="World.Create(string, SceneObject?)"/> or a template, so the world always knows it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal SceneObject(World world, string name, long id)
    {
        World = world;
        Name = name;
        Id = id;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>Creation order; lookups and steps follow it so runs are reproducible.</summary>
    public long Id { get; }

    /// <summary>Set by Destroy; the object is removed at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Gone: removed from the world at the end of the frame it was destroyed in.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Survives scene loads (the app shell's persistent object).</summary>
    public bool SurvivesSceneLoad { get; set; }

    /// <summary>
    /// Keeps this object and its descendants going while the loaded scene is paused: views of the scene (its camera)
    /// and a screen of the scene that itself pauses it (the menu gallery). Objects that survive scene loads always do.
    /// </summary>
    public bool RunsWhileScenePaused { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component; <paramref name="configure"/> runs before its creation call so its fields are set like edit-time data.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        configure(c);
        return AddComponent(c);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && c.LifecycleState != ComponentState.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components) if (c is T t && c.LifecycleState != ComponentState.Destroyed) results.Add(t);
    }

    /// <summary>First component of type T on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Owner.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Nearest component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public SceneObject GetChild(int index) => Transform.GetChild(index).Owner;
    public SceneObject? Parent => Transform.Parent?.Owner;

    public SceneObject? FindChild(string name) => Transform.Find(name)?.Owner;

    /// <summary>Descendant by name, depth first (the object itself excluded).</summary>
    public SceneObject? FindDescendant(string name)
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i).Owner;
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d is not null) return d;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => $"{Name} (SceneObject)";

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Called by the transform after a re-parent so activation follows the new ancestors.</summary>
    internal void OnHierarchyChanged(bool wasActive)
    {
        if (wasActive != ComputeActive()) RefreshActive();
    }

    private bool ComputeActive() => _activeSelf && !IsDestroyed && (Transform.Parent is null || Transform.Parent.Owner._activeInHierarchy);

    /// <summary>Recomputes the effective active flag for this subtree and sends the calls of every change.</summary>
    internal void RefreshActive()
    {
        var now = ComputeActive();
        if (now == _activeInHierarchy)
        {
            // This node did not change, but a child might have been left stale by an earlier parent change.
            return;
        }
        _activeInHierarchy = now;
        if (now)
        {
            World.OnObjectActivated(this);
            for (var i = 0; i < _components.Count; i++) _components[i].HandleActivated();
        }
        else
        {
            for (var i = 0; i < _components.Count; i++) _components[i].HandleDeactivated();
            World.OnObjectDeactivated(this);
        }
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.RefreshActive();
    }

    internal void InitialiseActive()
    {
        _activeInHierarchy = ComputeActive();
    }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
}
