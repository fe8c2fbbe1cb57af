using Purrline.Game.Content;

namespace Purrline.Game.Gameplay;

/// <summary>
/// Frames the level for the follow camera: looking down at <see cref="Pitch"/> degrees, as close as it can be while
/// the whole board (every track point and passenger slot, plus <see cref="Margin"/>, up to <see cref="Headroom"/>
/// above the ground) stays inside the screen's free area, between the status bar at the top and the buttons and hint
/// at the bottom. Portrait windows end up fitting the width, landscape ones the height.
/// <para>
/// Whatever room is left over lets the camera drift a little after the train (<see cref="Follow"/>), never so far
/// that part of the board leaves the screen: a puzzle needs the whole board in view. The follow camera on the same
/// object only smooths the move; this component sets where it goes.
/// </para>
/// </summary>
public sealed class PlayCamera : Component
{
    /// <summary>Degrees below the horizon: low enough that the cars and cats read as toys with sides.</summary>
    public float Pitch = 52f;
    /// <summary>World units kept around the play area: the sleepers' ends and buffer stops reach past the points.</summary>
    public float Margin = 0.4f;
    /// <summary>How tall the things on the board stand, so a cat on the far edge stays clear of the status bar.</summary>
    public float Headroom = 0.5f;
    /// <summary>A board smaller than this many units across or deep is framed as if it were this big.</summary>
    public float MinSpan = 4f;
    /// <summary>Share of the screen height kept free at the top: the status bar and the menu and pause buttons under each other.</summary>
    public float TopInset = Ui.Zones.PlayTopClearance / Ui.Zones.ReferenceHeight + 0.005f;
    /// <summary>Share of the screen height kept free at the bottom: the corner buttons and the swipe hint.</summary>
    public float BottomInset = 0.115f;
    /// <summary>Share of the screen width kept free at each side.</summary>
    public float SideInset = 0.02f;
    /// <summary>Fraction of the train's offset from the board's centre the camera follows, as far as the room allows.</summary>
    public float Follow = 0.35f;

    private FollowCamera? _follow;
    private Camera? _camera;
    private LevelBounds _board;
    private Fit _fit;
    private int _framedWidth;
    private int _framedHeight;
    private bool _framed;

    protected override void OnCreated()
    {
        _follow = GetComponent<FollowCamera>();
        _camera = GetComponent<Camera>();
        // The anchor is moved from here, inside the room the fit leaves; the follow camera must not add its own drift.
        if (_follow is not null) _follow.Follow = 0f;
    }

    /// <summary>
    /// Frames the board of <paramref name="levelObject"/>: its track points (child 0: lines of points) and its passenger
    /// slots (child 1), in world positions, the play area the builder centres on the origin. Snaps there.
    /// </summary>
    public void Frame(SceneObject levelObject)
    {
        if (_follow is null) return;
        var b = LevelBounds.Empty;
        if (levelObject.Transform.ChildCount > 0)
        {
            var track = levelObject.GetChild(0);
            for (var l = 0; l < track.Transform.ChildCount; l++)
            {
                var line = track.GetChild(l);
                for (var p = 0; p < line.Transform.ChildCount; p++) b = Include(b, line.GetChild(p).Transform.Position);
            }
        }
        if (levelObject.Transform.ChildCount > 1)
        {
            var slots = levelObject.GetChild(1);
            for (var s = 0; s < slots.Transform.ChildCount; s++) b = Include(b, slots.GetChild(s).Transform.Position);
        }
        if (b.Width < 0) return; // nothing on the board
        _board = b;
        _framed = true;
        Refit();
    }

    private static LevelBounds Include(LevelBounds b, Vector3 at) => b.Include(new Vector2(at.X, at.Z));

    // Framing only: a window resized under a dialog is framed at once, with the train where it stopped.
    protected override bool StepsWhileScenePaused => true;

    protected override void OnStep()
    {
        if (!_framed || _follow is null) return;
        // A resized window changes what fits: refit and snap, since the old place may no longer show the whole board.
        if (World.Screen.Width != _framedWidth || World.Screen.Height != _framedHeight)
        {
            Refit();
            return;
        }
        if (_follow.Target is { } target) _follow.Anchor = _fit.AnchorFor(target.Transform.Position, Follow);
    }

    private void Refit()
    {
        if (_follow is null) return;
        _framedWidth = World.Screen.Width;
        _framedHeight = World.Screen.Height;
        var aspect = _framedWidth / (float)Math.Max(1, _framedHeight);
        var frame = new ScreenFrame(_camera?.FieldOfView ?? 40f, aspect, SideInset, TopInset, BottomInset);
        _fit = Fit.For(_board, frame, Pitch, Margin, Headroom, MinSpan);
        // The near plane as far out as the board allows: depth precision near the ground is what keeps the track's
        // ballast line (drawn with a small depth bias) from showing through the rails, cars and arrows above it.
        if (_camera is not null) _camera.Near = MathF.Max(1f, _fit.NearestDepth * 0.5f);
        _follow.Offset = _fit.Offset;
        _follow.Anchor = _follow.Target is { } target ? _fit.AnchorFor(target.Transform.Position, Follow) : _fit.Anchor;
        _follow.Snap();
    }

    /// <summary>The view: vertical field of view in degrees, width over height, and the shares of the screen kept free.</summary>
    private readonly record struct ScreenFrame(float FieldOfView, float Aspect, float Side, float Top, float Bottom);

    /// <summary>
    /// Where the camera stands for one board and screen. The camera's basis is fixed by the pitch (right is +x, no
    /// yaw, no roll); its position is <c>r·right + u·up + f·forward</c>. Each edge of the free area is a plane through the
    /// camera, and "every corner of the board is on the inner side of it" is linear in (r, u, f): the left and right
    /// planes together bound f, and so do the top and bottom ones. The largest f (the closest camera, the biggest
    /// board) meets the tighter pair exactly; the looser pair leaves an interval of r or u in which the camera may
    /// slide sideways or up and down without losing a corner. That interval is the follow room.
    /// </summary>
    private readonly struct Fit
    {
        private readonly Vector3 _right, _up, _forward;
        private readonly float _f, _rMin, _rMax, _uMin, _uMax;
        private readonly Vector2 _centre;

        private Fit(Vector3 right, Vector3 up, Vector3 forward, float f, float rMin, float rMax, float uMin, float uMax, Vector2 centre, float nearest)
        {
            (_right, _up, _forward, _f) = (right, up, forward, f);
            (_rMin, _rMax, _uMin, _uMax) = (rMin, rMax, uMin, uMax);
            _centre = centre;
            NearestDepth = nearest;
        }

        /// <summary>Depth along the view of the board's nearest corner; the same wherever the camera slides in its room.</summary>
        public float NearestDepth { get; }

        /// <summary>The camera's offset from the ground point it looks at (what the follow camera keeps).</summary>
        public Vector3 Offset => -_forward * (Position(0.5f, 0.5f).Y / MathF.Max(1e-4f, -_forward.Y));

        /// <summary>The ground point looked at with the camera in the middle of its room.</summary>
        public Vector3 Anchor => Position(0.5f, 0.5f) - Offset;

        /// <summary>
        /// The ground point to look at so the camera follows <paramref name="follow"/> of the way from the board's centre
        /// to <paramref name="target"/>, held inside the room.
        /// </summary>
        public Vector3 AnchorFor(Vector3 target, float follow)
        {
            var away = new Vector3(target.X - _centre.X, 0f, target.Z - _centre.Y) * follow;
            var r = Math.Clamp((_rMin + _rMax) * 0.5f + Vector3.Dot(away, _right), _rMin, _rMax);
            var u = Math.Clamp((_uMin + _uMax) * 0.5f + Vector3.Dot(away, _up), _uMin, _uMax);
            return r * _right + u * _up + _f * _forward - Offset;
        }

        private Vector3 Position(float across, float up) =>
            (_rMin + (_rMax - _rMin) * across) * _right + (_uMin + (_uMax - _uMin) * up) * _up + _f * _forward;

        public static Fit For(LevelBounds board, ScreenFrame frame, float pitch, float margin, float headroom, float minSpan)
        {
            var a = pitch * MathF.PI / 180f;
            var forward = new Vector3(0f, -MathF.Sin(a), MathF.Cos(a));
            var up = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            var right = Vector3.UnitX;

            var centre = board.Centre;
            var halfX = MathF.Max(board.Width, minSpan) * 0.5f + margin;
            var halfZ = MathF.Max(board.Depth, minSpan) * 0.5f + margin;

            var tanV = MathF.Tan(frame.FieldOfView * MathF.PI / 360f);
            var tanH = tanV * frame.Aspect;
            // The free area in normalised screen units (-1 .. 1 each way).
            var xl = -1f + 2f * frame.Side;
            var xr = 1f - 2f * frame.Side;
            var yb = -1f + 2f * frame.Bottom;
            var yt = 1f - 2f * frame.Top;

            // For each plane the smallest value over the corners of the board's box.
            float mL = float.MaxValue, mR = float.MaxValue, mB = float.MaxValue, mT = float.MaxValue, nearestF = float.MaxValue;
            for (var i = 0; i < 8; i++)
            {
                var p = new Vector3(
                    centre.X + ((i & 1) == 0 ? -halfX : halfX),
                    (i & 4) == 0 ? 0f : headroom,
                    centre.Y + ((i & 2) == 0 ? -halfZ : halfZ));
                var pr = Vector3.Dot(p, right);
                var pu = Vector3.Dot(p, up);
                var pf = Vector3.Dot(p, forward);
                mL = MathF.Min(mL, pr - xl * tanH * pf);
                mR = MathF.Min(mR, xr * tanH * pf - pr);
                mB = MathF.Min(mB, pu - yb * tanV * pf);
                mT = MathF.Min(mT, yt * tanV * pf - pu);
                nearestF = MathF.Min(nearestF, pf);
            }
            var f = MathF.Min((mL + mR) / ((xr - xl) * tanH), (mB + mT) / ((yt - yb) * tanV));
            // Rounding can leave an interval a hair inverted on the tight axis; it is a single point there.
            var rMin = xr * tanH * f - mR;
            var rMax = MathF.Max(rMin, mL + xl * tanH * f);
            var uMin = yt * tanV * f - mT;
            var uMax = MathF.Max(uMin, mB + yb * tanV * f);
            return new Fit(right, up, forward, f, rMin, rMax, uMin, uMax, centre, nearestF - f);
        }
    }
}
