using System.Numerics;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;

namespace Purrline.Game.Gameplay;

/// <summary>
/// Frames the level for the follow camera: centred on the track, looking down at <see cref="Pitch"/> degrees, far
/// enough back that the whole track fits the window with a margin. The camera drifts gently toward the train
/// (the follow camera's <see cref="FollowCamera.Follow"/> fraction), so the margin also covers that drift.
/// </summary>
public sealed class PlayCamera : Component
{
    /// <summary>Degrees below the horizon.</summary>
    public float Pitch = 62f;
    /// <summary>World units kept free around the track on every side.</summary>
    public float Margin = 1.6f;
    /// <summary>The smallest view distance, so a tiny level is not seen from up close.</summary>
    public float MinDistance = 9f;

    private FollowCamera? _follow;
    private Camera? _camera;
    private Vector3 _extent;
    private int _framedWidth;
    private int _framedHeight;
    private bool _framed;

    protected override void OnCreated()
    {
        _follow = GetComponent<FollowCamera>();
        _camera = GetComponent<Camera>();
    }

    /// <summary>Centres on <paramref name="levelObject"/>'s track (its child 0: lines of track points) and snaps there.</summary>
    public void Frame(SceneObject levelObject)
    {
        if (_follow is null || levelObject.Transform.ChildCount == 0) return;
        var track = levelObject.GetChild(0);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var any = false;
        for (var l = 0; l < track.Transform.ChildCount; l++)
        {
            var line = track.GetChild(l);
            for (var p = 0; p < line.Transform.ChildCount; p++)
            {
                var at = line.GetChild(p).Transform.Position;
                min = Vector3.Min(min, at);
                max = Vector3.Max(max, at);
                any = true;
            }
        }
        if (!any) return;
        _follow.Anchor = (min + max) * 0.5f;
        _extent = max - min;
        _framed = true;
        Refit();
        _follow.Snap();
    }

    // A resized window changes what fits; refit then, never otherwise.
    protected override void OnStep()
    {
        if (_framed && (World.Screen.Width != _framedWidth || World.Screen.Height != _framedHeight)) Refit();
    }

    private void Refit()
    {
        if (_follow is null) return;
        _framedWidth = World.Screen.Width;
        _framedHeight = World.Screen.Height;
        var aspect = _framedWidth / (float)Math.Max(1, _framedHeight);
        var fov = _camera?.FieldOfView ?? 40f;
        _follow.Offset = OffsetFor(_extent, fov, aspect, Pitch, Margin, MinDistance);
    }

    /// <summary>The camera's offset from the point it looks at, for a track of <paramref name="extent"/> world units.</summary>
    public static Vector3 OffsetFor(Vector3 extent, float fieldOfView, float aspect, float pitch, float margin, float minDistance)
    {
        var tanV = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var tanH = tanV * aspect;
        var a = pitch * MathF.PI / 180f;
        // Across: half the width plus margin must fit the horizontal half-angle. Along: the track's depth seen
        // foreshortened by the pitch must fit the vertical half-angle.
        var across = (extent.X * 0.5f + margin) / tanH;
        var along = (extent.Z * 0.5f * MathF.Sin(a) + margin) / tanV;
        var distance = MathF.Max(minDistance, MathF.Max(across, along));
        return new Vector3(0f, MathF.Sin(a), -MathF.Cos(a)) * distance;
    }
}
