using System.Reflection;
using Purrline.Platform.Physics;
using Purrline.Platform.Rendering;
using Purrline.Platform.Sequences;
using Purrline.Platform.Services;
using Purrline.Platform.Tweens;

namespace Purrline.Platform.Scene;

/// <summary>
/// One running game: its objects, clock, input, services and the frame loop. An instance, never a static,
/// so tests can build as many as they like.
/// <para>Order of one engine step: dispatcher and input (first step of a host frame only), first-frame calls,
/// per-frame steps, sequences, tweens, physics with trigger calls, end of frame (end-of-frame waits, destruction,
/// scene switches, settings flush). Drawing follows the last step of the host frame. Within a phase objects run in
/// creation order, and anything added during a phase joins in the next frame.</para>
/// <para>Pause: while <see cref="IsScenePaused"/> holds, time stands still for the loaded scene. Its objects get no
/// per-frame step, their sequences' waits and their tweens do not advance (a wait for seconds is pushed on by the
/// paused time, so it ends as late as the pause was long), their delayed destruction waits, physics does not step, and
/// <see cref="GameTime.SceneTimeAsDouble"/> stops. Objects that survive scene loads (the shell and its dialogs) and
/// those marked <see cref="SceneObject.RunsWhileScenePaused"/> go on as ever. First-frame calls, button clicks
/// and activation still happen: a paused scene is still, not dead.</para>
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _stepping = new();
    // Components that step again after they had left the loop; they join it at the end of the frame.
    private readonly List<Component> _steppingAgain = new();
    private bool _steppingLeft;
    private bool _inStepLoop;
    private long _nextStepOrder;
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _pendingCreation = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<(SceneObject Target, double At)> _destroyTimers = new();
    private readonly List<Action> _endOfFrame = new();
    // Shared by every world of the process (tests build many at once, on several threads).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> StepOverrideCache = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> TriggerOverrideCache = new();
    private readonly Action<Exception> _onDispatchError;
    private long _nextId;
    private int _buildDepth;
    // Flows with the test or frame loop that drives a world, so a static lookup finds that world's managers.
    private static readonly AsyncLocal<World?> CurrentWorld = new();

    public World(AppServices services)
    {
        Services = services;
        _onDispatchError = e => ReportException(e, null);
        SequenceRunner = new SequenceRunner(this);
        Tweens = new TweenRunner(this);
        Physics = new PhysicsWorld(this);
        Scenes = new SceneManager(this);
        Interface = new UI.UiSystem(this);
        MakeCurrent();
    }

    /// <summary>
    /// The world this thread of control works with: the last one made, stepped or built here. Static lookups of the
    /// game's single instances go through it; each world keeps its own in <see cref="Singles"/>.
    /// </summary>
    public static World? Current => CurrentWorld.Value;

    /// <summary>The one live instance of each manager type in this world.</summary>
    public SingleInstances Singles { get; } = new();

    /// <summary>Makes this the <see cref="Current"/> world (stepping and building do it themselves).</summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(CurrentWorld.Value, this)) CurrentWorld.Value = this;
    }

    public AppServices Services { get; }
    public ILog Log => Services.Log;
    public ISettingsStore Settings => Services.Settings;
    public GameTime Time { get; } = new();
    public Screen Screen { get; } = new();
    public InputState Input { get; } = new();
    public SequenceRunner SequenceRunner { get; }
    public TweenRunner Tweens { get; }
    public PhysicsWorld Physics { get; }
    public SceneManager Scenes { get; }
    public GraphicsSettings Graphics { get; } = new();
    public UI.UiSystem Interface { get; }

    /// <summary>The game's chance (cat poses, chest prizes); a tool that wants the same pictures every run gives it a seed.</summary>
    public Random Random { get; set; } = new();

    /// <summary>Tests set this so a fault in game code fails the test instead of being logged and skipped.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Live objects in creation order (destroyed ones leave at the end of their frame).</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    internal bool IsBuilding => _buildDepth > 0;

    // ------------------------------------------------------------------ pause

    /// <summary>
    /// Set by the game while a screen of its own lies over the loaded scene (a dialog of the shell, the menu): the
    /// scene stands still until it is cleared. See the class summary for what stands still.
    /// </summary>
    public bool ScenePaused { get; set; }

    /// <summary>The app is in the background (the window lost its focus or was minimised); the host sets it through <see cref="SetAppPaused"/>.</summary>
    public bool AppPaused { get; private set; }

    /// <summary>Whether the loaded scene stands still now: the game holds it, or the app is paused.</summary>
    public bool IsScenePaused => ScenePaused || AppPaused;

    /// <summary>Raised on the main thread when the app goes to the background.</summary>
    public event Action? AppPause;

    /// <summary>Raised on the main thread when the app comes back from the background.</summary>
    public event Action? AppResume;

    /// <summary>
    /// The host reports the app going to the background (<paramref name="paused"/> true) or coming back. Only a change
    /// raises <see cref="AppPause"/> or <see cref="AppResume"/>; a fault in a handler is reported like one in a component.
    /// </summary>
    public void SetAppPaused(bool paused)
    {
        if (paused == AppPaused) return;
        MakeCurrent();
        AppPaused = paused;
        Services.Log.Log(paused ? "App paused" : "App resumed");
        var handlers = paused ? AppPause : AppResume;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) when (!RethrowExceptions) { ReportException(e, null); }
        }
    }

    /// <summary>Whether <paramref name="o"/> stands still now: the scene is paused and nothing keeps it going.</summary>
    public bool IsPaused(SceneObject o) => IsScenePaused && !RunsWhilePaused(o);

    private static bool RunsWhilePaused(SceneObject o)
    {
        for (var t = o; t is not null; t = t.Parent)
            if (t.SurvivesSceneLoad || t.RunsWhileScenePaused) return true;
        return false;
    }

    // ------------------------------------------------------------------ objects

    /// <summary>Makes an empty active object, as the last child of <paramref name="parent"/> (local values at identity).</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, _nextId++);
        _objects.Add(o);
        if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.InitialiseActive();
        return o;
    }

    /// <summary>
    /// Builds a tree of objects as one unit, like a scene or a template copy: creation calls of every component
    /// added inside run after <paramref name="build"/> returns, in the order they were added.
    /// </summary>
    public T Build<T>(Func<T> build)
    {
        MakeCurrent();
        _buildDepth++;
        T result;
        try { result = build(); }
        finally { _buildDepth--; }
        if (_buildDepth == 0) FlushPendingCreation();
        return result;
    }

    public void Build(Action build) => Build(() => { build(); return 0; });

    private void FlushPendingCreation()
    {
        // Creation calls can build more objects; keep going until none are left.
        for (var i = 0; i < _pendingCreation.Count; i++)
        {
            var c = _pendingCreation[i];
            if (c.LifecycleState == ComponentState.Pending && !c.Owner.IsDestroyed && c.Owner.ActiveInHierarchy) c.RunCreated();
        }
        _pendingCreation.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        var steps = StepOverrideCache.GetOrAdd(c.GetType(), static t => Overrides(t, "OnStep"));
        c.StepOverridden = steps;
        if (steps)
        {
            c.StepOrder = _nextStepOrder++;
            c.InStepList = true;
            _stepping.Add(c);
        }
        c.HandlesTriggers = TriggerOverrideCache.GetOrAdd(c.GetType(), static t =>
            Overrides(t, "OnTriggerStart") || Overrides(t, "OnTriggerStop"));
        // Each volume keeps the components of its object that hear of its contacts.
        if (c.HandlesTriggers || c is Physics.TriggerVolume)
        {
            var components = c.Owner.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Physics.TriggerVolume v) v.GatherListeners();
        }
        if (c is Physics.TriggerVolume volume) Physics.OnVolumeAdded(volume);
        if (IsBuilding) { _pendingCreation.Add(c); return; }
        if (c.Owner.ActiveInHierarchy) c.RunCreated();
    }

    /// <summary>Whether the component type has its own <paramref name="method"/> rather than the empty one of <see cref="Component"/>.</summary>
    private static bool Overrides(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public) is { } m && m.DeclaringType != typeof(Component);

    /// <summary>Takes a component out of the per-step loop, or puts it back in its place (see <see cref="Component.StepsItself"/>).</summary>
    internal void SetStepping(Component c, bool on)
    {
        if (c.StepSuspended == !on) return;
        c.StepSuspended = !on;
        if (!c.StepOverridden) return;
        if (!on) _steppingLeft = true;
        else if (!c.InStepList && !_steppingAgain.Contains(c))
        {
            _steppingAgain.Add(c);
            // Outside the step loop it can take its place at once and step in the very next step phase.
            if (!_inStepLoop) RegroupStepping();
        }
    }

    /// <summary>Drops the components that left the loop and puts back those that came back, in creation order.</summary>
    private void RegroupStepping()
    {
        if (_steppingLeft)
        {
            _steppingLeft = false;
            var w = 0;
            for (var r = 0; r < _stepping.Count; r++)
            {
                var c = _stepping[r];
                if (c.StepSuspended) c.InStepList = false;
                else _stepping[w++] = c;
            }
            _stepping.RemoveRange(w, _stepping.Count - w);
        }
        if (_steppingAgain.Count == 0) return;
        foreach (var c in _steppingAgain)
        {
            if (c.StepSuspended || c.InStepList || c.LifecycleState == ComponentState.Destroyed) continue;
            int lo = 0, hi = _stepping.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) >> 1;
                if (_stepping[mid].StepOrder < c.StepOrder) lo = mid + 1;
                else hi = mid;
            }
            _stepping.Insert(lo, c);
            c.InStepList = true;
        }
        _steppingAgain.Clear();
    }

    internal void QueueStart(Component c)
    {
        if (c.StartQueued || c.LifecycleState != ComponentState.Created) return;
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    internal void OnObjectActivated(SceneObject o) => Physics.OnObjectActivated(o);

    internal void OnObjectDeactivated(SceneObject o) => Physics.OnObjectDeactivated(o);

    /// <summary>Destroys the object and its subtree at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed || target.IsDestroyPending) return;
        if (delay > 0f)
        {
            _destroyTimers.Add((target, Time.TimeAsDouble + delay));
            return;
        }
        target.IsDestroyPending = true;
        _destroyQueue.Add(target);
    }

    /// <summary>Runs <paramref name="action"/> in this frame's end-of-frame phase (after physics, before drawing).</summary>
    public void AtEndOfFrame(Action action) => _endOfFrame.Add(action);

    // ------------------------------------------------------------------ lookups (active objects, creation order)

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects) if (o.ActiveInHierarchy && !o.IsDestroyed && o.Tag == tag) return o;
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (var o in _objects) if (o.ActiveInHierarchy && !o.IsDestroyed && o.Tag == tag) results.Add(o);
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    public SceneObject? Find(string name)
    {
        foreach (var o in _objects) if (o.ActiveInHierarchy && !o.IsDestroyed && o.Name == name) return o;
        return null;
    }

    /// <summary>First component of type T on an active object; <paramref name="includeInactive"/> widens the search.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetComponents(results);
        }
    }

    // ------------------------------------------------------------------ frame loop

    /// <summary>
    /// Runs one host frame of <paramref name="frameSeconds"/> real time as engine steps of at most
    /// <see cref="GameTime.MaxStep"/> (and at most <see cref="GameTime.MaxStepsPerFrame"/> of them),
    /// so a level plays the same at 15 frames per second as at 300.
    /// </summary>
    /// <param name="realSeconds">
    /// How long the frame really took, when that is not <paramref name="frameSeconds"/> (a fixed-step run, a stall cut
    /// short); 0 when unknown. The frame-rate counter reads it as <see cref="GameTime.FrameDuration"/>.
    /// </param>
    public int RunFrame(float frameSeconds, float? realSeconds = null)
    {
        if (frameSeconds < 0) frameSeconds = 0;
        Time.FrameDuration = realSeconds is { } real ? Math.Max(0f, real) : frameSeconds;
        var steps = Math.Max(1, (int)MathF.Ceiling(frameSeconds / GameTime.MaxStep - 1e-4f));
        if (steps > GameTime.MaxStepsPerFrame) steps = GameTime.MaxStepsPerFrame;
        var step = Math.Min(frameSeconds / steps, GameTime.MaxStep);
        Input.BeginFrame();
        for (var i = 0; i < steps; i++)
        {
            Step(step);
            if (i == 0) Input.ClearEdges();
            if (Services.Lifetime.QuitRequested) break;
        }
        return steps;
    }

    /// <summary>
    /// Called after every engine step, once its end of frame is done: for a watcher outside the game that must see
    /// every step's outcome, also of a step that is not the last of its host frame (the desktop's --state-log).
    /// </summary>
    public event Action? StepEnded;

    /// <summary>When set, each step adds the time of its phases here (the benchmarks' per-phase figures).</summary>
    public StepPhases? Phases { get; set; }

    /// <summary>One engine step of <paramref name="unscaledDelta"/> seconds; see the class summary for the phase order.</summary>
    public void Step(float unscaledDelta)
    {
        MakeCurrent();
        Time.UnscaledDeltaTime = unscaledDelta;
        Time.DeltaTime = unscaledDelta * Time.TimeScale;
        Time.TimeAsDouble += Time.DeltaTime;
        Time.UnscaledTimeAsDouble += unscaledDelta;
        Time.FrameCount++;
        if (!IsScenePaused) Time.SceneTimeAsDouble += Time.DeltaTime;

        Services.Dispatcher.Drain(_onDispatchError);
        Interface.ProcessInput();

        var phases = Phases;
        phases?.Begin();
        // First-frame calls, for everything created before this frame.
        var n = _startQueue.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.LifecycleState != ComponentState.Created || c.Owner.IsDestroyed) continue;
            if (!c.Owner.ActiveInHierarchy) continue; // re-queued when it becomes active
            c.LifecycleState = ComponentState.Started;
            Invoke(c, static x => x.CallStart());
        }
        _startQueue.RemoveRange(0, n);
        phases?.End(StepPhase.FirstFrame);

        n = _stepping.Count;
        _inStepLoop = true;
        for (var i = 0; i < n; i++)
        {
            var c = _stepping[i];
            if (c.LifecycleState == ComponentState.Started && !c.StepSuspended && c.Enabled && c.Owner.ActiveInHierarchy && !c.Owner.IsDestroyed
                // Read afresh for each: a dialog the shell opens in its own step holds the scene's steps after it.
                && !(IsScenePaused && !c.CallStepsWhileScenePaused && IsPaused(c.Owner)))
                Invoke(c, static x => x.CallStep());
        }

        _inStepLoop = false;
        phases?.End(StepPhase.Steps);
        SequenceRunner.Step();
        phases?.End(StepPhase.Sequences);
        Tweens.Step(Time.DeltaTime, unscaledDelta);
        phases?.End(StepPhase.Tweens);
        // Only the scene has trigger volumes; the shell's dialogs need no physics.
        if (!IsScenePaused) Physics.Step(phases);
        // What the physics step does after its calls (and all of it with the scene paused).
        phases?.End(StepPhase.TriggerCalls);
        EndOfFrame();
        phases?.End(StepPhase.EndOfFrame);
        StepEnded?.Invoke();
    }

    private void EndOfFrame()
    {
        SequenceRunner.EndOfFrame();

        if (_endOfFrame.Count > 0)
        {
            var n = _endOfFrame.Count;
            for (var i = 0; i < n; i++)
            {
                try { _endOfFrame[i](); }
                catch (Exception e) { ReportException(e, null); }
            }
            _endOfFrame.RemoveRange(0, n);
        }

        if (_destroyTimers.Count > 0)
        {
            for (var i = _destroyTimers.Count - 1; i >= 0; i--)
            {
                var (target, at) = _destroyTimers[i];
                if (target.IsDestroyed) { _destroyTimers.RemoveAt(i); continue; }
                if (IsPaused(target))
                {
                    _destroyTimers[i] = (target, at + Time.DeltaTime);
                    continue;
                }
                if (Time.TimeAsDouble + 1e-6 >= at)
                {
                    _destroyTimers.RemoveAt(i);
                    target.IsDestroyPending = false;
                    Destroy(target);
                }
            }
        }

        if (_destroyQueue.Count > 0) CarryOutDestruction();

        Scenes.ProcessPending();
        if (_destroyQueue.Count > 0) CarryOutDestruction();
        if (_steppingLeft || _steppingAgain.Count > 0) RegroupStepping();

        Services.Settings.Flush();
    }

    /// <summary>Carries out pending destruction now (scene loads, tools).</summary>
    internal void FlushDestruction()
    {
        if (_destroyQueue.Count > 0) CarryOutDestruction();
    }

    private void CarryOutDestruction()
    {
        // Destruction calls may destroy more objects; those go in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        var w = 0;
        for (var r = 0; r < _objects.Count; r++)
            if (!_objects[r].IsDestroyed) _objects[w++] = _objects[r];
        _objects.RemoveRange(w, _objects.Count - w);
        w = 0;
        for (var r = 0; r < _stepping.Count; r++)
            if (_stepping[r].LifecycleState != ComponentState.Destroyed) _stepping[w++] = _stepping[r];
        _stepping.RemoveRange(w, _stepping.Count - w);
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Children first go inactive with their parent, then every component of the subtree is told.
        if (o.ActiveSelf) o.SetActive(false);
        o.IsDestroyed = true;
        o.RefreshActive();
        foreach (var c in o.Components)
        {
            if (c.LifecycleState is ComponentState.Created or ComponentState.Started) Invoke(c, static x => x.CallDestroyed());
            c.LifecycleState = ComponentState.Destroyed;
        }
        for (var i = 0; i < o.Transform.ChildCount; i++) DestroyNow(o.Transform.GetChild(i).Owner);
        Physics.OnObjectDestroyed(o);
        Tweens.KillTarget(o);
        if (o.Transform.Parent is { } p && !p.Owner.IsDestroyed) o.Transform.DetachFromParentForDestroy();
    }

    // ------------------------------------------------------------------ faults

    /// <summary>Calls into a component, keeping one faulty behaviour from taking the frame down.</summary>
    internal void Invoke(Component c, Action<Component> call)
    {
        if (RethrowExceptions) { call(c); return; }
        try { call(c); }
        catch (Exception e) { ReportException(e, c); }
    }

    internal void ReportException(Exception e, Component? where)
    {
        var context = where is null ? "frame" : $"{where.GetType().Name} on '{where.Owner.Name}'";
        Services.Log.Error($"Exception in {context}: {e.GetType().Name}: {e.Message}");
        Services.Crashes.Report(e, context);
        if (RethrowExceptions) throw new InvalidOperationException($"Exception in {context}", e);
    }
}
