namespace Purrline.Game.Tests.Shell;

/// <summary>
/// Managers are single per world: each world keeps its own, the static look-ups answer for the world being run, and
/// a copy in the same world gives way by destroying its own object.
/// </summary>
public sealed class SingleInstanceTests
{
    /// <summary>The shell's managers as the game's own code reaches them: through their static fields.</summary>
    private static (KivoManager? Kivo, AudioManager? Audio, PopMessage? Pop) Statics() =>
        (KivoManager.Instance, AudioManager.instance, PopMessage.Instance);

    private static void AssertStaticsAnswerFor(ShellFixture f)
    {
        Assert.Same(f.World, World.Current);
        Assert.Equal((f.Kivo, f.AudioManager, f.Pop), Statics());
    }

    [Fact]
    public void Two_shells_side_by_side_each_keep_their_own_managers_and_the_statics_follow_the_world_last_stepped_or_built()
    {
        var a = new ShellFixture();
        var b = new ShellFixture();
        Assert.NotSame(a.Kivo, b.Kivo);
        Assert.NotSame(a.AudioManager, b.AudioManager);
        Assert.NotSame(a.Pop, b.Pop);
        Assert.Equal((a.World, a.World, a.World), (a.Kivo.World, a.AudioManager.World, a.Pop.World));

        // b was built last.
        AssertStaticsAnswerFor(b);
        a.Host.Frame();
        AssertStaticsAnswerFor(a);
        b.Host.Frame();
        AssertStaticsAnswerFor(b);
        a.World.Build(() => a.World.Create("Probe"));
        AssertStaticsAnswerFor(a);

        // Run in turns, each shell loads its own play scene and keeps its own state and messages.
        for (var i = 0; i < 30; i++)
        {
            a.Host.Frame();
            b.Host.Frame();
        }
        Assert.Equal((1, 1), (a.World.Scenes.ActiveSceneIndex, b.World.Scenes.ActiveSceneIndex));
        a.UntilSplashEnds();
        b.UntilSplashEnds();
        a.Click("SettingsButton");
        a.Click("SoundRow");
        b.Press(Key.Escape);
        Assert.Equal((AppStates.SETTINGS, AppStates.EXIT), (a.Kivo.State, b.Kivo.State));
        Assert.Equal((true, false), (a.AudioManager.mute, b.AudioManager.mute));
        Assert.Equal((1, 0), (a.PopUps().Count, b.PopUps().Count));
        Assert.False(b.SettingsMenu.ActiveSelf);
        Assert.False(a.ExitPopUp.ActiveSelf);
        AssertStaticsAnswerFor(b);
    }

    /// <summary>A manager type of the shell: how to add a copy, and where the shell keeps its own.</summary>
    public sealed record Manager(string Name, Action<SceneObject> AddCopy, Func<Component?> Instance, Func<HeadlessHost, Component> Shells)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Manager> Managers => new()
    {
        new Manager(nameof(KivoManager), o => o.AddComponent<KivoManager>(), () => KivoManager.Instance, h => h.Live<KivoManager>()),
        new Manager(nameof(AudioManager), o => o.AddComponent<AudioManager>(), () => AudioManager.instance, h => h.Live<AudioManager>()),
        new Manager(nameof(PopMessage), o => o.AddComponent<PopMessage>(), () => PopMessage.Instance, h => h.Live<PopMessage>()),
        new Manager(nameof(DarkMode), o => o.AddComponent<DarkMode>(), () => DarkMode.Instance, h => h.Live<DarkMode>()),
        new Manager(nameof(AdmobManager), o => o.AddComponent<AdmobManager>(), () => AdmobManager.Instance, h => h.Live<AdmobManager>()),
    };

    [Theory]
    [MemberData(nameof(Managers))]
    public void A_second_one_in_the_same_world_destroys_its_own_object_and_the_place_frees_only_when_the_first_goes(Manager m)
    {
        var f = new ShellFixture();
        f.Host.Frames(2);
        var first = m.Shells(f.Host);
        Assert.Same(first, m.Instance());

        // A copy arriving with later content, on an object of its own with a child, as a scene would bring it.
        f.World.Build(() =>
        {
            var copy = f.World.Create("Copy");
            f.World.Create("CopyChild", copy);
            m.AddCopy(copy);
        });
        f.Host.Frame();
        Assert.Null(f.World.Find("Copy"));
        Assert.Null(f.World.Find("CopyChild"));
        Assert.Same(first, m.Instance());
        Assert.False(first.Owner.IsDestroyed);

        // Once the first one has gone, nothing answers for it, and the next one made takes its place.
        f.World.Destroy(first.Owner);
        f.Host.Frame();
        Assert.Null(m.Instance());
        var next = f.World.Create("Next");
        m.AddCopy(next);
        Assert.Same(next, m.Instance()?.Owner);
    }

    [Fact]
    public async Task A_shell_run_on_another_thread_at_the_same_time_neither_sees_nor_disturbs_this_ones()
    {
        var here = new ShellFixture();
        var mine = Statics();
        Assert.Equal((here.Kivo, here.AudioManager, here.Pop), mine);
        const int frames = 240;
        using var bothBuilt = new Barrier(2);

        var elsewhere = Task.Run(() =>
        {
            var there = new ShellFixture();
            var theirs = Statics();
            bothBuilt.SignalAndWait();
            for (var i = 0; i < frames; i++)
            {
                there.Host.Frame();
                if (!Statics().Equals(theirs) || !ReferenceEquals(World.Current, there.World))
                    throw new InvalidOperationException($"Frame {i} on the other thread saw another world's managers.");
            }
            return (there, theirs);
        });

        bothBuilt.SignalAndWait();
        for (var i = 0; i < frames; i++)
        {
            here.Host.Frame();
            Assert.Equal(mine, Statics());
            Assert.Same(here.World, World.Current);
        }
        var (there, theirs) = await elsewhere;

        Assert.NotSame(mine.Kivo, theirs.Kivo);
        Assert.NotSame(mine.Audio, theirs.Audio);
        Assert.NotSame(mine.Pop, theirs.Pop);
        Assert.Same(there.World, theirs.Kivo!.World);
        // Both ran the same frames on their own: each shell loaded its own play scene once.
        Assert.Equal((1, 1), (here.World.Scenes.ActiveSceneIndex, there.World.Scenes.ActiveSceneIndex));
        Assert.Equal(here.World.Time.FrameCount, there.World.Time.FrameCount);
        Assert.Equal(mine, Statics());
        Assert.Same(here.World, World.Current);
    }
}
