/*
 * Gives the tests a component that logs its lifecycle calls as "label:event" lines, such as
 * "a:start", and a recording headless host to run it in. Probes that are handed the same Journal
 * list show the order of calls across objects.
 */
using Purrline.Platform.Sequences;

namespace Purrline.Platform.Tests.Scene;

/// <summary>A component that writes every lifecycle call it gets into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "";
    public Action<Probe>? OnStepAction { get; set; }

    private void Note(string what) => Journal.Add($"{Label}:{what}");

    /// <summary>The component's own <see cref="Component.StepsItself"/>, for tests to turn.</summary>
    public bool SelfStepping { get => StepsItself; set => StepsItself = value; }

    protected override void OnCreated() => Note("created");
    protected override void OnStart() => Note("start");
    protected override void OnActivated() => Note("activated");
    protected override void OnDeactivated() => Note("deactivated");
    protected override void OnStep()
    {
        Note("step");
        // Runs after the note, so "step" is already in the journal when the action adds entries or
        // throws.
        OnStepAction?.Invoke(this);
    }
    protected override void OnDestroyed() => Note("destroyed");
    protected override void OnTriggerStart(TriggerVolume other) => Note("trigger-start");
    protected override void OnTriggerStop(TriggerVolume other) => Note("trigger-stop");
}

internal static class Worlds
{
    public static HeadlessHost NewHost(float frameTime = 1f / 60f)
    {
        var host = HeadlessHost.CreateRecording(contentFolder: "", frameTime: frameTime);
        // Lets an exception from component code reach the test; a test that expects one to be
        // logged instead must turn this off.
        host.World.RethrowExceptions = true;
        return host;
    }
}
