namespace Purrline.Platform.Scene;

/// <summary>Frame time as the game sees it: one engine step at a time, never the wall clock.</summary>
public sealed class GameTime
{
    /// <summary>The longest engine step: a longer frame is run as several steps of at most this length.</summary>
    public const float MaxStep = 1f / 60f;

    /// <summary>Most steps one frame may run; past that the game slows down instead of spiralling.</summary>
    public const int MaxStepsPerFrame = 8;

    /// <summary>Scaled length of the current step, in seconds.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;

    /// <summary>Game time since the world began (scaled).</summary>
    public float Time => (float)TimeAsDouble;
    public double TimeAsDouble { get; internal set; }
    public double UnscaledTimeAsDouble { get; internal set; }

    /// <summary>Engine steps run so far; sequences count their frames in it.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Frames per second the host aims at; -1 asks for no limit.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Real length of the last whole host frame (all its steps), unscaled, as the host measured it; the frame-rate
    /// counter reads it. It differs from the game time the frame ran when the host steps a fixed frame time (see
    /// <see cref="FixedStep"/>) or cut a stall short; 0 when the host could not tell (the first frame).
    /// </summary>
    public float FrameDuration
    {
        get;
        internal set
        {
            field = value;
            HostFrameCount++;
        }
    }

    /// <summary>
    /// The host runs every frame at a fixed length whatever the wall clock says (a run of a set number of frames for
    /// screenshots and tests): game time says nothing about this machine, so nothing learnt from the frame rate is kept.
    /// </summary>
    public bool FixedStep { get; set; }

    /// <summary>Host frames run so far (one per <see cref="World.RunFrame"/>, however many steps it took); 0 when only stepped.</summary>
    public long HostFrameCount { get; private set; }
}
