using System.Globalization;
using Purrline.Platform.Sequences;

namespace Purrline.Game.Shell;

/// <summary>
/// Lowers the graphics quality by itself on a machine that cannot hold the frame rate. On a first start it waits
/// <see cref="waitTime"/> seconds, compares the measured rate with <see cref="MIN_FPS"/>, steps the quality level
/// down one step every <see cref="waitTime"/> seconds until the rate is acceptable, and stores the level under
/// "QualityIndex" so later starts apply it at once and never measure again (−1 or no key: not settled yet).
/// </summary>
/// <remarks>
/// <para>Each step sets the engine's level, then shadow resolution, anti-aliasing and the lights' shadows on top. Lights
/// only exist per scene, so the step in force is applied again to every scene that loads later.</para>
/// <para>On a first start the desktop host may be measuring the first frames to pick the engine's level
/// (<see cref="GraphicsSettings.Measuring"/>); the watchdog then waits until it has, so the level it starts from and
/// later stores is the measured one, not the engine's default. In a run stepped at a fixed frame time
/// (<see cref="GameTime.FixedStep"/>) it still measures and steps down, but stores nothing: such a run says nothing
/// about the next start.</para>
/// </remarks>
public sealed class QualityManager : Singleton<QualityManager>
{
    public const string QualityKey = "QualityIndex";

    /// <summary>The quality level in force or being tried.</summary>
    public int QUALITY_INDEX;
    public int MIN_FPS = 28;
    public Label? qualityUIText;
    /// <summary>Seconds between a change and the next measurement.</summary>
    public int waitTime = 3;

    private readonly List<DirectionalLight> _lights = new();
    private Action<string>? _onSceneLoaded;
    private bool _applied;

    protected override void OnCreated()
    {
        base.OnCreated();
        _onSceneLoaded = _ =>
        {
            if (_applied) UpdateSettings();
        };
        World.Scenes.SceneLoaded += _onSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        if (_onSceneLoaded is not null) World.Scenes.SceneLoaded -= _onSceneLoaded;
        base.OnDestroyed();
    }

    protected override void OnStart()
    {
        QUALITY_INDEX = World.Settings.GetInt(QualityKey, -1);
        if (QUALITY_INDEX == -1)
        {
            StartSequence(FirstStart());
            return;
        }
        UpdateSettings();
        ShowIndex();
    }

    /// <summary>Starts from the engine's level once the host has settled it, then checks after the wait.</summary>
    private IEnumerator<Wait> FirstStart()
    {
        while (World.Graphics.Measuring) yield return Wait.Frame;
        QUALITY_INDEX = World.Graphics.QualityLevel;
        World.Log.Log("Current Quality Index:" + QUALITY_INDEX);
        ShowIndex();
        yield return Wait.ForSeconds(waitTime);
        CheckFrameRate();
    }

    /// <summary>One step down, shown and applied (a debug button may call it).</summary>
    public void ReduceQuality()
    {
        QUALITY_INDEX--;
        ShowIndex();
        UpdateSettings();
    }

    /// <summary>Reads the measured rate and steps down, stores the level, or gives up at the bottom.</summary>
    public void CheckFrameRate()
    {
        var fps = FPSCounter.InstanceIn(World)?.FPS ?? 0f;
        if (fps < MIN_FPS)
        {
            QUALITY_INDEX--;
            if (QUALITY_INDEX < 0)
            {
                // The next start measures again from the engine's default level.
                Store(-1);
                return;
            }
            UpdateSettings();
            StartSequence(CheckAfterWait());
            World.Log.Log("Quality Index Decreased to :" + QUALITY_INDEX);
            ShowIndex();
        }
        else if (World.Time.FixedStep)
        {
            World.Log.Log("Quality Index kept for this run only (fixed frame time):" + QUALITY_INDEX);
        }
        else
        {
            Store(QUALITY_INDEX);
            World.Log.Log("Saved Quality Index:" + QUALITY_INDEX);
        }
    }

    private void Store(int index)
    {
        if (!World.Time.FixedStep) World.Settings.SetInt(QualityKey, index);
    }

    /// <summary>Sets the engine's level to <see cref="QUALITY_INDEX"/>, then the step's own settings on top.</summary>
    public void UpdateSettings()
    {
        var g = World.Graphics;
        g.QualityLevel = QUALITY_INDEX;
        _applied = true;
        switch (QUALITY_INDEX)
        {
            case 0:
                g.ShadowResolution = ShadowResolution.Low;
                g.AntiAliasing = 0;
                LightShadowsOff();
                break;
            case 1:
                g.ShadowResolution = ShadowResolution.Low;
                g.AntiAliasing = 2;
                LightShadowsOff();
                break;
            case 2:
                g.ShadowResolution = ShadowResolution.Medium;
                g.AntiAliasing = 4;
                LightShadowsOff();
                break;
            case 3:
                g.ShadowResolution = ShadowResolution.High;
                g.AntiAliasing = 4;
                break;
            case 4:
                // 6 samples, not 8: the top step's cost without its last doubling.
                g.AntiAliasing = 6;
                break;
        }
    }

    private IEnumerator<Wait> CheckAfterWait()
    {
        yield return Wait.ForSeconds(waitTime);
        CheckFrameRate();
    }

    private void LightShadowsOff()
    {
        _lights.Clear();
        World.FindComponents(_lights, includeInactive: true);
        foreach (var light in _lights) light.Shadows = false;
        _lights.Clear();
    }

    private void ShowIndex()
    {
        if (qualityUIText is not null) qualityUIText.Text = QUALITY_INDEX.ToString(CultureInfo.InvariantCulture);
    }
}
