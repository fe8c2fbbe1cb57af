/*
 * Runs the automatic quality control and its frame rate counter on a headless host whose frame
 * length the tests choose. On a first start QualityManager checks the rate about every three
 * seconds: below 28 it goes down one level, otherwise it stores the level and stops, and at level
 * 0 it stores -1 instead of going lower. A stored level is applied at once and not measured again.
 * Rig builds the parts for these tests; the two classes at the end cover the F3 overlay and how
 * FPSCounter.Instance finds or makes its object.
 */
namespace Purrline.Game.Tests.Shell;

public sealed class QualityManagerTests
{
    private sealed class Rig
    {
        public Rig(int? stored = null)
        {
            var settings = new MemorySettingsStore();
            // The level has to be in the store before the manager is added. With null the key
            // stays absent, and that absence is what makes a first start.
            if (stored is { } s) settings.SetInt(QualityManager.QualityKey, s);
            Host = GameSteps.NewHost(settings);
            var w = Host.World;
            Light = w.Create("Sun").AddComponent<DirectionalLight>();
            var shell = w.Create("Shell");
            // Keeps the manager and the counter alive through a scene load, which the test with a
            // later scene's light depends on.
            shell.SurvivesSceneLoad = true;
            Counter = shell.AddComponent<FPSCounter>(c => c.theText = w.Create("FPS").AddComponent<Label>());
            Quality = shell.AddComponent<QualityManager>(q => q.qualityUIText = w.Create("Quality").AddComponent<Label>());
        }

        public HeadlessHost Host { get; }
        public World World => Host.World;
        public DirectionalLight Light { get; }
        public FPSCounter Counter { get; }
        public QualityManager Quality { get; }
        public ISettingsStore Settings => Host.Settings;
        public RecordingLog Log => Host.Log!;

        public void RunAt(float fps, float seconds)
        {
            // The frame length stays in force after this call, so a plain RunFor or Frame later on
            // uses it too. A rate of 20 gives frames of 50 ms; zero is not a usable rate.
            Host.FrameTime = 1f / fps;
            Host.RunFor(seconds);
        }
    }

    [Fact]
    public void A_slow_first_start_steps_down_every_three_seconds_until_the_rate_holds()
    {
        var r = new Rig();
        Assert.Equal(5, r.World.Graphics.QualityLevel);

        // A little over three seconds takes in exactly one check: 20 is below 28, so level 5
        // becomes 4. The next run at 25 reaches the second check at about six seconds and goes to
        // 3.
        r.RunAt(20, 3.1f);
        Assert.Equal(4, r.World.Graphics.QualityLevel);
        Assert.Equal(6, r.World.Graphics.AntiAliasing);
        Assert.True(r.Log.Contains("Quality Index Decreased to :4"));
        // Going down stores nothing; the key is written once a level has held.
        Assert.False(r.Settings.HasKey(QualityManager.QualityKey));

        r.RunAt(25, 3f);
        Assert.Equal(3, r.World.Graphics.QualityLevel);
        Assert.Equal(ShadowResolution.High, r.World.Graphics.ShadowResolution);
        Assert.True(r.Light.Shadows, "level 3 leaves the lights' shadows as they are");
        Assert.Equal("3", r.Quality.qualityUIText!.Text);

        // 30 is fast enough, so the third check stores level 3 and ends the measuring. That is why
        // ten seconds at 10 frames a second change nothing afterwards.
        r.RunAt(30, 3f);
        Assert.Equal(3, r.Settings.GetInt(QualityManager.QualityKey));
        Assert.True(r.Log.Contains("Saved Quality Index:3"));

        r.RunAt(10, 10f);
        Assert.Equal(3, r.World.Graphics.QualityLevel);
    }

    [Theory]
    [InlineData(5, 28f, 5)]
    [InlineData(5, 60f, 5)]
    [InlineData(3, 28f, 3)]
    [InlineData(5, 27.99f, null)]
    [InlineData(0, 10f, -1)]
    public void The_first_check_stores_or_gives_up(int engineLevel, float fps, int? stored)
    {
        var r = new Rig();
        // Set before the first frame runs, so this is the level the manager starts from; the log
        // line checked at the end confirms it.
        r.World.Graphics.QualityLevel = engineLevel;
        // The rule under test is "strictly below the minimum": the rate is given, not measured.
        r.Counter.Enabled = false;
        r.Counter.FPS = fps;
        r.Host.RunFor(3.2f);
        // Null marks the case that steps down: 27.99 is just under 28, so level 5 becomes 4 and
        // nothing is stored yet. Exactly 28 counts as fast enough.
        if (stored is null)
        {
            Assert.False(r.Settings.HasKey(QualityManager.QualityKey));
            Assert.Equal(engineLevel - 1, r.World.Graphics.QualityLevel);
            return;
        }
        // The default of -99 tells an absent key apart from -1, the value stored when level 0 is
        // still too slow.
        Assert.Equal(stored, r.Settings.GetInt(QualityManager.QualityKey, -99));
        Assert.Equal(engineLevel, r.World.Graphics.QualityLevel);
        Assert.True(r.Log.Contains("Current Quality Index:" + engineLevel));
    }

    [Fact]
    public void A_first_start_waits_for_the_host_to_measure_and_starts_from_its_level()
    {
        var r = new Rig();
        r.World.Graphics.Measuring = true;
        // Measuring frames run as fast as they can and at changing levels: none of that may count as settled.
        r.RunAt(20, 5f);
        // Five seconds at 20 frames a second would normally include a check and bring level 5 down
        // to 4. While Measuring is set, the manager has not even logged a starting level.
        Assert.False(r.Log.Contains("Current Quality Index:"));
        Assert.Equal(5, r.World.Graphics.QualityLevel);

        // The level changes before the flag drops, so the next frame starts from 2 and not from 5.
        // The three seconds to the first check count from there.
        r.World.Graphics.QualityLevel = 2;
        r.World.Graphics.Measuring = false;
        r.Host.Frame();
        Assert.True(r.Log.Contains("Current Quality Index:2"));
        Assert.Equal("2", r.Quality.qualityUIText!.Text);
        r.RunAt(60, 3.1f);
        Assert.Equal(2, r.Settings.GetInt(QualityManager.QualityKey));
        Assert.True(r.Log.Contains("Saved Quality Index:2"));
    }

    [Theory]
    [InlineData(60f, 5)]
    [InlineData(20f, 0)]
    public void A_fixed_step_run_measures_and_steps_down_but_stores_nothing(float fps, int level)
    {
        var r = new Rig();
        r.World.Time.FixedStep = true;
        // Long enough to walk all the way down at 20 frames a second, and past the bottom.
        r.RunAt(fps, 20f);
        // Going from 5 to 0 takes five checks, about 15 s. The remaining time reaches a check at
        // level 0, which in an ordinary run would store -1; with FixedStep set it stores nothing.
        Assert.Equal(level, r.World.Graphics.QualityLevel);
        Assert.False(r.Settings.HasKey(QualityManager.QualityKey));
        Assert.False(r.Log.Contains("Saved Quality Index:"));
    }

    [Fact]
    public void The_counter_reads_how_long_frames_really_took_not_the_game_time_they_ran()
    {
        // A run of a set number of frames steps 1/60 s of game time whatever the machine does; here each takes 50 ms.
        var r = new Rig();
        r.World.Time.FixedStep = true;
        // Forty frames of 50 ms make two real seconds but only about 0.67 s of game time. A
        // counter working from game time would read 60 here, not 20.
        for (var i = 0; i < 40; i++) r.World.RunFrame(1f / 60f, realSeconds: 0.05f);
        Assert.Equal(20f, r.Counter.FPS, 2);
    }

    public sealed record Step(int Index, ShadowResolution Shadows, int Samples, bool LightShadows);

    /// <summary>
    /// The values do not all rise with the level: samples go 0, 2, 4, 4, 6, 4, so level 5 has fewer
    /// than level 4 but the finest shadows. The lights cast shadows from level 3 upwards.
    /// </summary>
    public static TheoryData<Step> Steps => new()
    {
        new Step(0, ShadowResolution.Low, 0, false),
        new Step(1, ShadowResolution.Low, 2, false),
        new Step(2, ShadowResolution.Medium, 4, false),
        new Step(3, ShadowResolution.High, 4, true),
        new Step(4, ShadowResolution.High, 6, true),
        new Step(5, ShadowResolution.VeryHigh, 4, true),
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_stored_level_is_applied_at_once_and_never_measured(Step s)
    {
        var r = new Rig(stored: s.Index);
        r.Host.Frame();
        var g = r.World.Graphics;
        Assert.Equal(s.Index, g.QualityLevel);
        Assert.Equal(s.Shadows, g.ShadowResolution);
        Assert.Equal(s.Samples, g.AntiAliasing);
        Assert.Equal(s.LightShadows, r.Light.Shadows);

        // On a first start, seven seconds at this rate would include two checks and lower the
        // level. A stored level has to come through unchanged, both in force and in the store.
        r.RunAt(10, 7f);
        Assert.Equal(s.Index, g.QualityLevel);
        Assert.Equal(s.Index, r.Settings.GetInt(QualityManager.QualityKey));
    }

    [Fact]
    public void Lights_of_a_scene_loaded_later_follow_the_level_in_force()
    {
        var r = new Rig(stored: 1);
        r.World.Scenes.Register("play", w => w.Create("PlayLight").AddComponent<DirectionalLight>());
        r.Host.Frame();
        // The play light is created by this load, after level 1 was applied, so the manager has to
        // catch up with it. Level 1 has light shadows off.
        r.World.Scenes.LoadScene("play");
        r.Host.Frame();
        Assert.False(r.World.Find("PlayLight")!.GetComponent<DirectionalLight>()!.Shadows);
    }

    [Theory]
    [InlineData(50f, "50.00 FPS")]
    [InlineData(20f, "20.00 FPS")]
    [InlineData(0.5f, "")]
    public void The_counter_measures_host_frames_in_half_second_windows(float fps, string label)
    {
        var r = new Rig();
        r.RunAt(fps, 2.5f);
        // A slow frame runs as several engine steps; the counter still sees one frame.
        Assert.Equal(fps, r.Counter.FPS, 3);
        // At 0.5 a single frame lasts two seconds. The counter still holds that rate, but its
        // label stays empty.
        Assert.Equal(label, r.Counter.theText!.Text);
    }
}

public sealed class DebugOverlayTests
{
    [Fact]
    public void F3_shows_the_frame_rate_and_quality_and_hides_them_again()
    {
        var f = new ShellFixture();
        var overlay = f.Object("DebugOverlay");
        f.Host.Frame();
        Assert.False(overlay.ActiveSelf);

        f.Press(Key.F3);
        Assert.True(overlay.ActiveInHierarchy);
        // The counter needs a full half-second window before its label has a figure, so the run is
        // slightly longer than that.
        f.Host.RunFor(0.6f);
        Assert.Equal("60.00 FPS", overlay.FindChild("FPS")!.GetComponent<Label>()!.Text);
        Assert.Equal("5", overlay.FindChild("Quality")!.GetComponent<Label>()!.Text);
        Assert.Equal("Haptics: none", overlay.FindChild("Haptics")!.GetComponent<Label>()!.Text);

        f.Press(Key.F3);
        Assert.False(overlay.ActiveSelf);
    }
}

public sealed class SingletonTests
{
    [Fact]
    public void Instance_makes_the_missing_one_on_an_object_of_its_own()
    {
        var host = GameSteps.NewHost();
        var counter = FPSCounter.Instance;
        Assert.NotNull(counter);
        Assert.Equal("(singleton) FPSCounter", counter.Owner.Name);
        Assert.True(host.Log!.Contains("[Singleton] An instance of FPSCounter is needed in the scene, so '(singleton) FPSCounter (SceneObject)' was created."));
        Assert.Same(counter, FPSCounter.Instance);
        // Reading Instance created the object as a side effect. The second read returned the same
        // one, so the world holds a single object.
        Assert.Single(host.World.Objects);
    }

    [Fact]
    public void Instance_finds_the_one_in_the_scene_and_complains_about_a_second()
    {
        var host = GameSteps.NewHost();
        var first = host.World.Create("A").AddComponent<FPSCounter>();
        host.World.Create("B").AddComponent<FPSCounter>();
        // With two in the scene the getter still returns the first; the second is reported through
        // the log, not by an exception.
        Assert.Same(first, FPSCounter.Instance);
        Assert.True(host.Log!.Contains("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it."));
    }

    [Fact]
    public void A_new_world_gets_a_fresh_instance()
    {
        var old = GameSteps.NewHost();
        var oldCounter = FPSCounter.Instance;
        // Instance is static, so it outlives a host. The new host's world becomes the one it
        // answers for, and the old counter must not leak into it.
        var host = GameSteps.NewHost();
        var counter = FPSCounter.Instance;
        Assert.NotSame(oldCounter, counter);
        Assert.Same(host.World, counter!.World);
        _ = old;
    }

    [Fact]
    public void After_a_persistent_instance_is_destroyed_none_is_made_again()
    {
        var host = GameSteps.NewHost();
        var counter = FPSCounter.Instance!;
        // This flag decides the outcome. With it set, destroying the instance counts as quitting
        // and Instance stays null; in the second half it is left alone, and a destroyed instance
        // is replaced by a new one.
        counter.dontSave = true;
        host.World.Destroy(counter.Owner);
        host.Frame();
        Assert.Null(FPSCounter.Instance);
        Assert.True(host.Log!.Contains("[Singleton] Instance 'FPSCounter' already destroyed on application quit. Won't create again - returning null."));

        // A new host also ends the destroyed state: Instance was null a moment ago and gives a
        // counter again here.
        var plain = GameSteps.NewHost();
        var again = FPSCounter.Instance!;
        plain.World.Destroy(again.Owner);
        plain.Frame();
        Assert.NotNull(FPSCounter.Instance);
    }
}
