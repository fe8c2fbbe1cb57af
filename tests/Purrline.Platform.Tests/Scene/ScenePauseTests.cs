using Purrline.Platform.Physics;
using Purrline.Platform.Sequences;

namespace Purrline.Platform.Tests.Scene;

/// <summary>
/// The scene pause: while it holds, the loaded scene's steps, waits, tweens, delayed destruction, physics and scene
/// clock stand still, and the shell (objects that survive scene loads), objects marked to run and the views of the
/// scene go on; a wait ends as much later as the pause lasted. The app pause holds the same way and raises its events.
/// </summary>
public sealed class ScenePauseTests
{
    /// <summary>Counts its steps and runs one sequence that notes the frame each 0.5 s wait ends in.</summary>
    private sealed class Ticker : Component
    {
        public int Steps;
        public readonly List<long> WaitsEnded = new();

        protected override void OnStart() => StartSequence(Waits());
        protected override void OnStep() => Steps++;

        private IEnumerator<Wait> Waits()
        {
            while (true)
            {
                yield return Wait.ForSeconds(0.5f);
                WaitsEnded.Add(World.Time.FrameCount);
            }
        }
    }

    private sealed class View : Component
    {
        public int Steps;
        protected override bool StepsWhileScenePaused => true;
        protected override void OnStep() => Steps++;
    }

    private sealed record Parts(HeadlessHost Host, Ticker Scene, Ticker Shell, Ticker Marked, Ticker UnderMarked, View View, SceneObject Doomed,
        SceneObject SceneTweened, SceneObject ShellTweened);

    private static Parts Build()
    {
        var host = Worlds.NewHost();
        var w = host.World;
        var scene = w.Create("scene").AddComponent<Ticker>();
        var shellObject = w.Create("shell");
        shellObject.SurvivesSceneLoad = true;
        var shell = w.Create("shell-child", shellObject).AddComponent<Ticker>();
        var markedObject = w.Create("menu");
        markedObject.RunsWhileScenePaused = true;
        var marked = markedObject.AddComponent<Ticker>();
        var underMarked = w.Create("menu-page", markedObject).AddComponent<Ticker>();
        var view = w.Create("camera").AddComponent<View>();
        var doomed = w.Create("doomed");
        w.Destroy(doomed, 1f);
        var sceneTweened = w.Create("scene-tweened");
        w.Tweens.Value(sceneTweened, 0f, 1f, 1f, v => sceneTweened.Position = new Vector3(v, 0, 0));
        var shellTweened = w.Create("shell-tweened", shellObject);
        w.Tweens.Value(shellTweened, 0f, 1f, 1f, v => shellTweened.Position = new Vector3(v, 0, 0));
        host.Frame();
        return new Parts(host, scene, shell, marked, underMarked, view, doomed, sceneTweened, shellTweened);
    }

    [Fact]
    public void Paused_the_scene_stands_still_while_the_shell_marked_objects_and_views_go_on_and_its_waits_end_as_much_later()
    {
        var p = Build();
        var (host, w) = (p.Host, p.Host.World);
        // 0.25 s into the play: every wait has 0.25 s to go.
        host.Frames(14);
        var sceneSteps = p.Scene.Steps;
        var sceneTime = w.Time.SceneTimeAsDouble;
        var tweenAt = p.SceneTweened.Position.X;

        w.ScenePaused = true;
        Assert.True(w.IsScenePaused);
        host.Frames(120);

        Assert.Equal(sceneSteps, p.Scene.Steps);
        Assert.Empty(p.Scene.WaitsEnded);
        Assert.Equal(sceneTime, w.Time.SceneTimeAsDouble);
        Assert.Equal(tweenAt, p.SceneTweened.Position.X);
        Assert.False(p.Doomed.IsDestroyed, "a delayed destruction of the scene waits with it");
        // Two seconds in: the others' waits kept ending and their tween finished.
        foreach (var running in new[] { p.Shell, p.Marked, p.UnderMarked }) Assert.Equal(4, running.WaitsEnded.Count);
        Assert.Equal(135, p.View.Steps);
        Assert.Equal(1f, p.ShellTweened.Position.X);

        w.ScenePaused = false;
        host.Frame();
        Assert.Equal(sceneSteps + 1, p.Scene.Steps);
        // The wait that had 0.25 s to go ends 0.25 s after the pause, not at once.
        host.Frames(13);
        Assert.Empty(p.Scene.WaitsEnded);
        host.Frames(2);
        var ended = Assert.Single(p.Scene.WaitsEnded);
        Assert.InRange(ended - (15 + 120), 14, 16);
        Assert.True(p.SceneTweened.Position.X > tweenAt);
        host.Frames(45);
        Assert.True(p.Doomed.IsDestroyed);
    }

    [Fact]
    public void Physics_does_not_step_while_the_scene_is_paused_and_contacts_begin_once_it_goes_on()
    {
        var host = Worlds.NewHost();
        var w = host.World;
        var log = new List<string>();
        TriggerVolume Sphere(string name, Vector3 at)
        {
            var o = w.Create(name);
            o.Transform.Position = at;
            o.AddComponent(new Physics.ContactLog { Lines = log });
            return o.AddComponent<TriggerVolume>(v => { v.Radius = 0.5f; v.IsMoving = true; v.IsTrigger = true; });
        }
        var a = Sphere("a", Vector3.Zero);
        Sphere("b", new Vector3(3, 0, 0));
        host.Frame();

        w.ScenePaused = true;
        a.Owner.Position = new Vector3(3, 0, 0);
        host.Frames(5);
        Assert.Empty(log);

        w.ScenePaused = false;
        host.Frame();
        Assert.Equal(["a start b", "b start a"], log.Order());
    }

    /// <summary>Notes the app pause events it gets; the second handler throws, which must not keep the third from running.</summary>
    [Fact]
    public void The_app_pause_holds_the_scene_and_raises_pause_and_resume_once_per_change_past_a_faulty_handler()
    {
        var host = HeadlessHost.CreateRecording(contentFolder: "");
        var w = host.World;
        var scene = w.Create("scene").AddComponent<Ticker>();
        var heard = new List<string>();
        w.AppPause += () => heard.Add("pause");
        w.AppResume += () => throw new InvalidOperationException("faulty resume handler");
        w.AppResume += () => heard.Add("resume");
        host.Frame();
        var steps = scene.Steps;

        w.SetAppPaused(true);
        w.SetAppPaused(true);
        host.Frames(10);
        Assert.Equal((true, steps), (w.IsScenePaused, scene.Steps));

        w.SetAppPaused(false);
        w.SetAppPaused(false);
        host.Frame();
        Assert.Equal(["pause", "resume"], heard);
        Assert.Equal((false, steps + 1), (w.IsScenePaused, scene.Steps));
        Assert.Contains(host.Log!.Entries, e => e.Message.Contains("faulty resume handler", StringComparison.Ordinal));
        Assert.Equal(1, host.Log.Count("App paused"));
        Assert.Equal(1, host.Log.Count("App resumed"));
    }
}
