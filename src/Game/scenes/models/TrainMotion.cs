using Purrline.Platform.Animation;

namespace Purrline.Game.Scenes.Models;

/// <summary>
/// The locomotive's little life while its animator's bool "walk" is true: wheels turn, the body bobs and rocks, and
/// puffs of steam rise from the chimney and drift back. When "walk" goes false the bob eases out, the wheels stop and
/// the puffs already in the air finish rising. Nothing is allocated per frame.
/// </summary>
public sealed class TrainMotion : Component
{
    /// <summary>Where a puff starts, in the body's space.</summary>
    internal static readonly Vector3 ChimneyTop = new(0f, 0.5f, 0.24f);

    private const float PuffSeconds = 0.9f;
    private const float WheelTurnsPerSecond = 6f;
    private const float BobPerSecond = 7f;

    internal Transform Body = null!;
    internal Transform[] Wheels = [];
    internal MeshRenderer[] Puffs = [];

    private Animator? _animator;
    private Vector3 _bodyPosition;
    private Quaternion[] _wheelRest = [];
    private float[] _puffAge = [];
    private float _wheelAngle, _bobPhase, _blend, _nextPuff;

    /// <summary>0 standing to 1 running; follows "walk" over a fifth of a second.</summary>
    public float RunBlend => _blend;

    protected override void OnCreated()
    {
        _animator = GetComponent<Animator>();
        _bodyPosition = Body.LocalPosition;
        _wheelRest = new Quaternion[Wheels.Length];
        for (var i = 0; i < Wheels.Length; i++) _wheelRest[i] = Wheels[i].LocalRotation;
        _puffAge = new float[Puffs.Length];
        Array.Fill(_puffAge, -1f);
    }

    protected override void OnStep()
    {
        var dt = World.Time.DeltaTime;
        var running = _animator?.GetBool("walk") ?? false;
        var target = running ? 1f : 0f;
        _blend = MathF.Abs(target - _blend) <= dt * 5f ? target : _blend + MathF.Sign(target - _blend) * dt * 5f;

        _wheelAngle = (_wheelAngle + dt * WheelTurnsPerSecond * MathF.Tau * _blend) % MathF.Tau;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _wheelAngle);
        for (var i = 0; i < Wheels.Length; i++) Wheels[i].LocalRotation = spin * _wheelRest[i];

        _bobPhase = (_bobPhase + dt * BobPerSecond * MathF.Tau) % MathF.Tau;
        Body.LocalPosition = _bodyPosition + new Vector3(0f, 0.008f * _blend * MathF.Abs(MathF.Sin(_bobPhase)), 0f);
        Body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.012f * _blend * MathF.Sin(_bobPhase * 0.5f));

        // A new puff every third of a puff's life while running, reusing whichever puff is free.
        _nextPuff -= dt;
        if (running && _nextPuff <= 0f)
        {
            for (var i = 0; i < _puffAge.Length; i++)
            {
                if (_puffAge[i] >= 0f) continue;
                _puffAge[i] = 0f;
                break;
            }
            _nextPuff = PuffSeconds / 3f;
        }
        for (var i = 0; i < Puffs.Length; i++)
        {
            var puff = Puffs[i];
            if (_puffAge[i] < 0f) continue;
            _puffAge[i] += dt;
            var p = _puffAge[i] / PuffSeconds;
            if (p >= 1f)
            {
                _puffAge[i] = -1f;
                puff.Visible = false;
                continue;
            }
            puff.Visible = true;
            var size = (0.05f + 0.09f * p) * (p < 0.75f ? 1f : 1f - (p - 0.75f) / 0.25f);
            puff.Transform.LocalPosition = ChimneyTop + new Vector3(0f, 0.22f * p, -0.16f * p);
            puff.Transform.LocalScale = new Vector3(size);
        }
    }
}
