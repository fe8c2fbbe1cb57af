using System.Diagnostics;
using Purrline.Platform.Headless;
using Purrline.Platform.Scene;
using Purrline.Platform.Sequences;

namespace Purrline.Testing;

/// <summary>
/// Waiting for the world outside the game (a server, a decode on the thread pool) without letting it leak into game
/// time: while the game waits for a background task, no frame is stepped; otherwise frames are stepped at once, with no
/// sleep between them. So a wait in game time lasts exactly that game time however slow the machine is, and a reply
/// that takes seconds on a busy machine costs no game time at all, as on a quiet one where it takes a frame.
/// </summary>
public static class OutsideWaits
{
    /// <summary>Running sequences of <paramref name="world"/> waiting for a background task that has not finished.</summary>
    public static int TasksAwaited(this World world)
    {
        var components = new List<Component>();
        world.FindComponents(components, includeInactive: true);
        var waiting = 0;
        foreach (var c in components)
        {
            foreach (var s in c.Sequences ?? [])
                if (s.IsRunning && s.Current.Kind == WaitKind.Task && s.Current.Target is Task { IsCompleted: false }) waiting++;
        }
        return waiting;
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds; while the game waits for more background tasks than
    /// <paramref name="heldBack"/> counts (requests a test holds on purpose, whose wait is part of what it checks), game
    /// time stands still and the test waits in real time. <paramref name="wallSeconds"/> only ends a wait for something
    /// that never comes; <paramref name="context"/> adds to that failure.
    /// </summary>
    public static async Task UntilAsync(this HeadlessHost host, Func<bool> condition, string awaited, double wallSeconds = 10,
        Func<int>? heldBack = null, Func<string>? context = null)
    {
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds)
                throw new TimeoutException($"Waited {wallSeconds} s for {awaited}; it never happened.{(context is null ? "" : " " + context())}");
            if (host.World.TasksAwaited() > (heldBack?.Invoke() ?? 0))
            {
                await Task.Delay(2);
                continue;
            }
            host.Frame();
            // Now and then hand the thread back, so a long run of frames does not hold it from the servers.
            if (++frames % 30 == 0) await Task.Yield();
        }
    }
}
