using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Physics;
using RailPark.Engine.Scenes;

namespace RailPark.Engine.Tests.Physics;

/// <summary>A loaded empty scene on a headless host, and helpers to put shapes in it.</summary>
internal sealed class PhysicsFixture() : EmptyStage("Physics")
{
    public PhysicsWorld World => Context.Physics;

    /// <summary>Every trigger call of every <see cref="Recorder"/>, as "frame object enter|exit other-object".</summary>
    public List<string> Log { get; } = [];

    public T Add<T>(string name, Vector3 position, Action<T>? setup = null, bool trigger = false, bool record = true)
        where T : Collider, new()
    {
        var o = Scene.CreateRoot(name);
        o.Transform.Position = position;
        var c = o.AddComponent<T>();
        c.IsTrigger = trigger;
        setup?.Invoke(c);
        if (record)
        {
            o.AddComponent<Recorder>().Log = Log;
        }

        return c;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius = 0.5f, bool trigger = false, bool record = true) =>
        Add<SphereCollider>(name, position, s => s.Radius = radius, trigger, record);

    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, bool record = true) =>
        Add<BoxCollider>(name, position, b => b.Size = size, trigger, record);

}

/// <summary>Writes each trigger call to a shared log and runs an optional reaction.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string>? Log { get; set; }

    public string Suffix { get; set; } = "";

    public Action<Recorder, Collider>? OnEnter { get; set; }

    protected override void OnTriggerEnter(Collider other)
    {
        Log?.Add($"{EngineContext.Current.Time.FrameCount} {Name}{Suffix} enter {other.Name}");
        OnEnter?.Invoke(this, other);
    }

    protected override void OnTriggerExit(Collider other) =>
        Log?.Add($"{EngineContext.Current.Time.FrameCount} {Name}{Suffix} exit {other.Name}");

    public void DestroyOwnObject() => Destroy(GameObject);
}

/// <summary>Moves its object by a fixed step every frame.</summary>
internal sealed class Mover : Behaviour
{
    public Vector3 Velocity { get; set; }

    protected override void Update() => Transform.Position += Velocity;
}
