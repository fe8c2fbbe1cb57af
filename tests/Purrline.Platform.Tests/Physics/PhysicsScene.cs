namespace Purrline.Platform.Tests.Physics;

/// <summary>Writes every trigger call its object gets into a shared log, as "receiver start|stop other".</summary>
internal sealed class ContactLog : Component
{
    public List<string> Lines { get; set; } = new();
    public Action<ContactLog, TriggerVolume>? OnStartDo { get; set; }

    protected override void OnTriggerStart(TriggerVolume other)
    {
        Lines.Add($"{Owner.Name} start {other.Owner.Name}");
        OnStartDo?.Invoke(this, other);
    }

    protected override void OnTriggerStop(TriggerVolume other) => Lines.Add($"{Owner.Name} stop {other.Owner.Name}");
}

/// <summary>A headless world with helpers to place volumes that report into one log.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene(float frameTime = 1f / 60f)
    {
        Host = HeadlessHost.CreateRecording(contentFolder: "", frameTime: frameTime);
        World.RethrowExceptions = true;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public List<string> Log { get; } = new();

    public TriggerVolume Sphere(string name, Vector3 at, float radius = 0.5f, bool moving = true, bool trigger = true)
    {
        var o = World.Create(name);
        o.Transform.Position = at;
        o.AddComponent(new ContactLog { Lines = Log });
        return o.AddComponent<TriggerVolume>(v => { v.Radius = radius; v.IsMoving = moving; v.IsTrigger = trigger; });
    }

    public TriggerVolume Box(string name, Vector3 at, Vector3 size, float yawDegrees = 0f, bool moving = true, bool trigger = true)
    {
        var o = World.Create(name);
        o.Transform.Position = at;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        o.AddComponent(new ContactLog { Lines = Log });
        return o.AddComponent<TriggerVolume>(v => { v.Shape = VolumeShape.Box; v.Size = size; v.IsMoving = moving; v.IsTrigger = trigger; });
    }

    /// <summary>Runs one frame and returns the calls it made (and clears the log).</summary>
    public string[] Frame()
    {
        Host.Frame();
        var lines = Log.ToArray();
        Log.Clear();
        return lines;
    }
}
