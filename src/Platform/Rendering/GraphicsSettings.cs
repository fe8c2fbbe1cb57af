namespace Purrline.Platform.Rendering;

public enum ShadowResolution { Low, Medium, High, VeryHigh }

/// <summary>
/// The graphics quality in force. Levels 0 to 5 preset the rest (like a phone engine's quality levels);
/// the fields can then be changed one by one. The renderer reads them every frame.
/// </summary>
/// <remarks>
/// The levels are a ladder the frame-rate watchdog walks down, each step cheaper than the one above: the top keeps a
/// sharp shadow map and fine meshes; lower down the shadow map shrinks, the lights stop casting shadows, then the
/// multisampling halves and goes, the 3D view is drawn at fewer pixels and stretched, and at the bottom the light is
/// worked out per vertex instead of per pixel. The samples per level are
/// the ones the watchdog's own steps set (see the game's quality manager), so a level looks and costs the same
/// whether the engine's defaults or the watchdog put it in force.
/// </remarks>
public sealed class GraphicsSettings
{
    public const int LevelCount = 6;
    private int _level = 5;

    public GraphicsSettings() => ApplyLevelDefaults(_level);

    /// <summary>The quality level, 0 (fastest) to 5 (best). Setting it applies that level's defaults.</summary>
    public int QualityLevel
    {
        get => _level;
        set
        {
            _level = Math.Clamp(value, 0, LevelCount - 1);
            ApplyLevelDefaults(_level);
        }
    }

    public bool ShadowsEnabled { get; set; }
    public ShadowResolution ShadowResolution { get; set; }
    /// <summary>Multisample count: 0, 2, 4, 6 or 8.</summary>
    public int AntiAliasing { get; set; }
    /// <summary>Render scale of the 3D view (lower levels draw fewer pixels).</summary>
    public float RenderScale { get; set; } = 1f;
    /// <summary>Sphere and cylinder detail (rings and slices) the renderer should use.</summary>
    public int MeshDetail { get; set; } = 16;

    /// <summary>Light worked out for every pixel; off, for every vertex and blended (the cheapest levels).</summary>
    public bool PixelLighting { get; set; } = true;

    /// <summary>
    /// True while the host measures this machine's first frames to pick the level a fresh start begins at; it sets
    /// <see cref="QualityLevel"/> when it is done. The frame-rate watchdog waits for it before reading the level.
    /// </summary>
    public bool Measuring { get; set; }

    private void ApplyLevelDefaults(int level)
    {
        PixelLighting = level >= 2;
        (ShadowsEnabled, ShadowResolution, AntiAliasing, RenderScale, MeshDetail) = level switch
        {
            0 => (false, ShadowResolution.Low, 0, 0.6f, 8),
            1 => (false, ShadowResolution.Low, 2, 0.75f, 10),
            2 => (false, ShadowResolution.Medium, 4, 0.85f, 12),
            3 => (true, ShadowResolution.High, 4, 1f, 16),
            4 => (true, ShadowResolution.High, 6, 1f, 20),
            _ => (true, ShadowResolution.VeryHigh, 4, 1f, 24),
        };
    }
}
