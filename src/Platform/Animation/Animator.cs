namespace Purrline.Platform.Animation;

using Purrline.Platform.Scene;

/// <summary>
/// Animation parameters by name (bool, float, trigger), set by game code and read by procedural animations
/// and the renderer. A trigger stays set until something consumes it.
/// </summary>
public sealed class Animator : Component
{
    // Sized for the few parameters an animation has, so setting the first of them during play allocates nothing.
    private readonly Dictionary<string, bool> _bools = new(4);
    private readonly Dictionary<string, float> _floats = new(4);
    private readonly HashSet<string> _triggers = new(4);
    // The set's count kept here: a train of cats asks every frame whether any trigger is set, and the answer then
    // lies in the animator itself rather than in one more object per cat.
    private int _triggerCount;

    /// <summary>Read-only views of the parameters (debug overlay); they follow later changes.</summary>
    public IReadOnlyDictionary<string, bool> Bools => _bools;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlySet<string> Triggers => _triggers;

    /// <summary>Raised when a trigger is set, with its name.</summary>
    public event Action<string>? TriggerSet;

    /// <summary>Counts every change of a parameter, so a reader that checks each frame can skip the lookups when it is unchanged.</summary>
    public int Version { get; private set; }

    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        Version++;
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetTrigger(string name)
    {
        if (_triggers.Add(name)) _triggerCount++;
        Version++;
        TriggerSet?.Invoke(name);
    }

    public void ResetTrigger(string name)
    {
        if (_triggers.Remove(name)) _triggerCount--;
    }

    /// <summary>Whether any trigger waits to be consumed (asked before looking for one by name).</summary>
    public bool AnyTriggerSet => _triggerCount > 0;

    public bool IsTriggerSet(string name) => _triggerCount > 0 && _triggers.Contains(name);

    /// <summary>True once for a set trigger, which it clears (how a procedural animation takes it).</summary>
    /// <remarks>Asked every frame by every cat for each of its actions, and nearly always with none set: no hashing then.</remarks>
    public bool ConsumeTrigger(string name)
    {
        if (_triggerCount == 0 || !_triggers.Remove(name)) return false;
        _triggerCount--;
        return true;
    }
}
