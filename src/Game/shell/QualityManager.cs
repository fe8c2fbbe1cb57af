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
/// Each step sets the engine's level, then shadow resolution, anti-aliasing and the lights' shadows on top. Lights
/// only exist per scene, so the step in force is applied again to every scene that loads later.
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
            QUALITY_INDEX = World.Graphics.QualityLevel;
            World.Log.Log("Current Quality Index:" + QUALITY_INDEX);
            StartSequence(CheckAfterWait());
        }
        else
        {
            UpdateSettings();
        }
        ShowIndex();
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
                World.Settings.SetInt(QualityKey, -1);
                return;
            }
            UpdateSettings();
            StartSequence(CheckAfterWait());
            World.Log.Log("Quality Index Decreased to :" + QUALITY_INDEX);
            ShowIndex();
        }
        else
        {
            World.Settings.SetInt(QualityKey, QUALITY_INDEX);
            World.Log.Log("Saved Quality Index:" + QUALITY_INDEX);
        }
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
