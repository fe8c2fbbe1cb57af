namespace Purrline.Platform.Animation;

using Purrline.Platform.Scene;

/// <summary>
/// Animation parameters by name (bool, float, trigger), set by game code and read by procedural animations
/// and the renderer. A trigger stays set until something consumes it. Bools, floats and triggers are apart: a bool
/// and a float may share a name.
/// </summary>
public sealed class Animator : Component
{
    private enum Kind : byte { Bool, Float, Trigger }

    private struct Parameter
    {
        public string Name;
        public float Value;
        public Kind Kind;
    }

    // An animation has two or three parameters: one small array looked along, names matched by reference first (the
    // callers' names are literals), instead of three hash tables an animator. A train of cats keeps one animator a
    // cat, set and read every time a wagon halts or runs on. Sized so setting the first few during play allocates nothing.
    private Parameter[] _parameters = new Parameter[4];
    private int _count;
    // Triggers set now: a train of cats asks every frame whether any is, and the answer lies in the animator itself.
    private int _triggerCount;

    /// <summary>The parameters as they stand when asked (debug overlay).</summary>
    public IReadOnlyDictionary<string, bool> Bools => Collect(Kind.Bool).ToDictionary(p => p.Name, p => p.Value != 0f);
    public IReadOnlyDictionary<string, float> Floats => Collect(Kind.Float).ToDictionary(p => p.Name, p => p.Value);
    public IReadOnlySet<string> Triggers => Collect(Kind.Trigger).Select(p => p.Name).ToHashSet();

    /// <summary>Raised when a trigger is set, with its name.</summary>
    public event Action<string>? TriggerSet;

    /// <summary>Counts every change of a parameter, so a reader that checks each frame can skip the lookups when it is unchanged.</summary>
    public int Version { get; private set; }

    private bool[]? _changeFlags;
    private int _changeFlag;

    /// <summary>
    /// From now on every change of a parameter also sets <paramref name="flags"/>[<paramref name="index"/>] (none:
    /// stops). A reader of many animators, a train's riding cats, then reads only those that changed instead of asking
    /// each one every frame.
    /// </summary>
    public void ReportChangesTo(bool[]? flags, int index)
    {
        _changeFlags = flags;
        _changeFlag = index;
    }

    private void Changed()
    {
        Version++;
        if (_changeFlags is { } flags) flags[_changeFlag] = true;
    }

    public void SetBool(string name, bool value)
    {
        Set(name, Kind.Bool, value ? 1f : 0f);
        Changed();
    }

    public bool GetBool(string name)
    {
        var i = IndexOf(name, Kind.Bool);
        return i >= 0 && _parameters[i].Value != 0f;
    }

    public void SetFloat(string name, float value)
    {
        Set(name, Kind.Float, value);
        Changed();
    }

    public float GetFloat(string name)
    {
        var i = IndexOf(name, Kind.Float);
        return i >= 0 ? _parameters[i].Value : 0f;
    }

    public void SetTrigger(string name)
    {
        if (IndexOf(name, Kind.Trigger) < 0)
        {
            Add(name, Kind.Trigger, 0f);
            _triggerCount++;
        }
        Changed();
        TriggerSet?.Invoke(name);
    }

    public void ResetTrigger(string name) => RemoveTrigger(name);

    /// <summary>Whether any trigger waits to be consumed (asked before looking for one by name).</summary>
    public bool AnyTriggerSet => _triggerCount > 0;

    public bool IsTriggerSet(string name) => _triggerCount > 0 && IndexOf(name, Kind.Trigger) >= 0;

    /// <summary>True once for a set trigger, which it clears (how a procedural animation takes it).</summary>
    /// <remarks>Asked every frame by every cat for each of its actions, and nearly always with none set: no lookup then.</remarks>
    public bool ConsumeTrigger(string name) => _triggerCount > 0 && RemoveTrigger(name);

    private bool RemoveTrigger(string name)
    {
        var i = IndexOf(name, Kind.Trigger);
        if (i < 0) return false;
        // The last parameter fills the gap: their order means nothing.
        _parameters[i] = _parameters[--_count];
        _parameters[_count] = default;
        _triggerCount--;
        return true;
    }

    private void Set(string name, Kind kind, float value)
    {
        var i = IndexOf(name, kind);
        if (i >= 0) _parameters[i].Value = value;
        else Add(name, kind, value);
    }

    private void Add(string name, Kind kind, float value)
    {
        if (_count == _parameters.Length) Array.Resize(ref _parameters, _count * 2);
        _parameters[_count++] = new Parameter { Name = name, Value = value, Kind = kind };
    }

    private int IndexOf(string name, Kind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        var parameters = _parameters;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref parameters[i];
            if (p.Kind == kind && (ReferenceEquals(p.Name, name) || string.Equals(p.Name, name, StringComparison.Ordinal))) return i;
        }
        return -1;
    }

    private IEnumerable<Parameter> Collect(Kind kind) => _parameters.Take(_count).Where(p => p.Kind == kind).ToArray();
}
