using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Tests.Physics;

/// <summary>A fresh headless engine with the physics module, and builders for small scenes.</summary>
public abstract class PhysicsTest : IDisposable
{
    protected readonly Runtime Runtime;
    protected readonly LogCapture LogLines;
    protected readonly PhysicsWorld World;

    protected PhysicsTest()
    {
        Runtime = Runtime.CreateHeadless();
        LogLines = Runtime.ResetForTests();
        World = Runtime.AddModule(new PhysicsWorld());
    }

    /// <summary>The solver keeps its data outside the managed heap: give it back after each test.</summary>
    public void Dispose() => World.OnShutdown();

    /// <summary>Frames of 0.02 s: one physics step each at time scale 1.</summary>
    protected void Steps(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(0.02f);
    }

    /// <summary>A static floor whose top is at y = top.</summary>
    protected static SceneObject Ground(float top = 0f, float width = 60f)
    {
        var g = new SceneObject("ground");
        g.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        g.AddComponent<BoxCollider>().Size = new Vector3(width, 1f, 1f);
        return g;
    }

    /// <summary>A dynamic box body (1 × 1 × 1 unless told) at a position.</summary>
    protected static Body Box(string name, Vector3 position, Vector3? size = null, float mass = 1f, bool kinematic = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.SetActive(false); // configure before the components come alive
        var body = o.AddComponent<Body>();
        body.Mass = mass;
        body.IsKinematic = kinematic;
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        o.SetActive(true);
        return body;
    }
}

/// <summary>Writes contact, trigger and joint callbacks into a journal as "tag:Kind:other".</summary>
public sealed class PhysicsRecorder : Component
{
    public List<string> Journal = new();
    public List<Collision> Contacts = new();
    public List<Vector3> RelativeVelocities = new();
    public List<ContactPoint> FirstPoints = new();
    public List<float> BreakValues = new();

    void Note(string kind, string other) => Journal.Add(kind + ":" + other);

    protected internal override void OnContactBegin(Collision c) { Note("Begin", c.OtherObject.Name); Keep(c); }
    protected internal override void OnContactStay(Collision c) { Note("Stay", c.OtherObject.Name); Keep(c); }
    protected internal override void OnContactEnd(Collision c) { Note("End", c.OtherObject.Name); Keep(c); }
    protected internal override void OnTriggerBegin(Collider other) => Note("TriggerBegin", other.Object.Name);
    protected internal override void OnTriggerStay(Collider other) => Note("TriggerStay", other.Object.Name);
    protected internal override void OnTriggerEnd(Collider other) => Note("TriggerEnd", other.Object.Name);
    protected internal override void OnJointBroken(float breakForce) { Note("JointBroken", ""); BreakValues.Add(breakForce); }

    void Keep(Collision c)
    {
        RelativeVelocities.Add(c.RelativeVelocity);
        FirstPoints.Add(c.Contacts[0]);
    }

    /// <summary>The journal with repeated entries folded: "Stay:x" ×3 reads "Stay:x*".</summary>
    public List<string> Folded()
    {
        var list = new List<string>();
        foreach (var e in Journal)
        {
            if (list.Count > 0 && (list[^1] == e || list[^1] == e + "*")) { list[^1] = e + "*"; continue; }
            list.Add(e);
        }
        return list;
    }
}
