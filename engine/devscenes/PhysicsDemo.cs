using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Engine.DevScenes;

/// <summary>
/// Builders for the physics debug scene and benchmark: a 14-part hinged doll, a 6-body vehicle with two motor wheels,
/// loose boxes and a floor. Objects are made live in the current scene.
/// </summary>
public static class PhysicsDemo
{
    /// <summary>The scene name the debug scene answers to.</summary>
    public const string SceneName = "PhysicsDemo";

    /// <summary>
    /// Floor, doll, vehicle and 30 boxes; returns the roots in creation order. Sets the game's layer rules the scene
    /// relies on: doll parts (9) and vehicle parts (10) do not meet their own kind or each other.
    /// </summary>
    public static List<SceneObject> BuildScene()
    {
        var settings = Physics.Physics.Settings;
        settings.IgnoreLayerCollision(9, 9);
        settings.IgnoreLayerCollision(10, 10);
        settings.IgnoreLayerCollision(9, 10);
        // wide enough that the vehicle drives for the length of a benchmark run
        var roots = new List<SceneObject> { Floor(new Vector3(0f, 0f, 0f), 4000f) };
        roots.Add(Doll(new Vector3(-6f, 6f, 0f)));
        roots.Add(Vehicle(new Vector3(6f, 1.5f, 0f), 240f));
        roots.AddRange(Boxes(30, new Vector3(-14f, 3f, 0f)));
        return roots;
    }

    /// <summary>The scene for the window: <see cref="BuildScene"/>, a camera over it and the collider outlines.</summary>
    public static void BuildWindowScene()
    {
        BuildScene();
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(-2f, 4f, -10f);
        var camera = cam.AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 9f;
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.18f);
        cam.AddComponent<ColliderOutlines>();
    }

    /// <summary>A static floor whose top is at the given point's y.</summary>
    public static SceneObject Floor(Vector3 topCentre, float width)
    {
        var g = new SceneObject("floor");
        g.Transform.Position = topCentre - new Vector3(0f, 0.5f, 0f);
        g.AddComponent<BoxCollider>().Size = new Vector3(width, 1f, 1f);
        return g;
    }

    static Body Part(SceneObject o, float mass, Vector3 size, int layer)
    {
        o.Layer = layer;
        var body = o.AddComponent<Body>();
        body.Mass = mass;
        o.AddComponent<BoxCollider>().Size = size;
        return body;
    }

    static HingeJoint Hinge(Body body, Body parent, Vector3 anchor, float min, float max, float breakForce)
    {
        var h = body.Object.AddComponent<HingeJoint>();
        h.ConnectedBody = parent;
        h.Anchor = anchor;
        h.UseLimits = true;
        h.Limits = new JointLimits { min = min, max = max };
        h.UseSpring = true;
        h.Spring = new JointSpring { spring = 50f, damper = 1f };
        h.BreakForce = breakForce;
        h.BreakTorque = breakForce;
        return h;
    }

    /// <summary>Head, three spine parts, arms, legs and feet: 14 bodies on breakable limited hinges, layer 9.</summary>
    public static SceneObject Doll(Vector3 hip)
    {
        var root = new SceneObject("doll");
        root.SetActive(false);
        SceneObject Make(string name, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, false);
            o.Transform.Position = hip + at;
            return o;
        }
        var spine1 = Part(Make("spine1", new Vector3(0f, 0.25f, 0f)), 1.5f, new Vector3(0.5f, 0.5f, 1f), 9);
        var spine2 = Part(Make("spine2", new Vector3(0f, 0.75f, 0f)), 1.5f, new Vector3(0.5f, 0.5f, 1f), 9);
        var spine3 = Part(Make("spine3", new Vector3(0f, 1.25f, 0f)), 1.5f, new Vector3(0.5f, 0.5f, 1f), 9);
        var head = Part(Make("head", new Vector3(0f, 1.75f, 0f)), 1.2f, new Vector3(0.45f, 0.45f, 1f), 9);
        Hinge(spine2, spine1, new Vector3(0f, -0.25f, 0f), -25f, 25f, 1e9f);
        Hinge(spine3, spine2, new Vector3(0f, -0.25f, 0f), -25f, 25f, 1e9f);
        Hinge(head, spine3, new Vector3(0f, -0.25f, 0f), -40f, 40f, 2e9f);
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            var upper = Part(Make("arm" + s, new Vector3(0.4f * side, 1.25f, 0f)), 0.6f, new Vector3(0.3f, 0.5f, 1f), 9);
            var fore = Part(Make("forearm" + s, new Vector3(0.4f * side, 0.75f, 0f)), 0.5f, new Vector3(0.25f, 0.5f, 1f), 9);
            var thigh = Part(Make("leg" + s, new Vector3(0.15f * side, -0.25f, 0f)), 1f, new Vector3(0.25f, 0.5f, 1f), 9);
            var shin = Part(Make("legL" + s, new Vector3(0.15f * side, -0.75f, 0f)), 0.8f, new Vector3(0.22f, 0.5f, 1f), 9);
            var foot = Part(Make("foot" + s, new Vector3(0.15f * side + 0.1f, -1.1f, 0f)), 0.4f, new Vector3(0.35f, 0.18f, 1f), 9);
            Hinge(upper, spine3, new Vector3(0f, 0.2f, 0f), -170f, 170f, 5e8f);
            Hinge(fore, upper, new Vector3(0f, 0.25f, 0f), 0f, 140f, 5e8f);
            Hinge(thigh, spine1, new Vector3(0f, 0.25f, 0f), -90f, 90f, 5e8f);
            Hinge(shin, thigh, new Vector3(0f, 0.25f, 0f), -120f, 0f, 5e8f);
            Hinge(foot, shin, new Vector3(-0.1f, 0.08f, 0f), -30f, 30f, 5e8f);
        }
        root.SetActive(true);
        return root;
    }

    /// <summary>Chassis, two motor wheels and three parts fixed to the chassis: 6 bodies on layer 10.</summary>
    public static SceneObject Vehicle(Vector3 at, float wheelSpeed)
    {
        var root = new SceneObject("vehicle");
        root.SetActive(false);
        SceneObject Make(string name, Vector3 offset)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, false);
            o.Transform.Position = at + offset;
            o.Layer = 10;
            return o;
        }
        var chassis = Part(Make("chassis", Vector3.Zero), 6f, new Vector3(3f, 0.5f, 1f), 10);
        foreach (var (name, offset, size) in new[]
                 {
                     ("roof", new Vector3(-0.3f, 0.6f, 0f), new Vector3(1.6f, 0.3f, 1f)),
                     ("bumper", new Vector3(1.7f, 0f, 0f), new Vector3(0.4f, 0.3f, 1f)),
                     ("seat", new Vector3(-0.8f, 0.4f, 0f), new Vector3(0.5f, 0.3f, 1f)),
                 })
        {
            var part = Part(Make(name, offset), 2f, size, 10);
            var j = part.Object.AddComponent<FixedJoint>();
            j.ConnectedBody = chassis;
            j.BreakForce = 1e9f;
        }
        foreach (var x in new[] { -1.1f, 1.1f })
        {
            var o = Make(x < 0 ? "wheelB" : "wheelF", new Vector3(x, -0.45f, 0f));
            var body = o.AddComponent<Body>();
            body.Mass = 1f;
            o.AddComponent<SphereCollider>().Radius = 0.45f;
            var h = o.AddComponent<HingeJoint>();
            h.ConnectedBody = chassis;
            h.UseMotor = true;
            h.Motor = new JointMotor { targetVelocity = -wheelSpeed, force = 20f, freeSpin = false };
        }
        root.SetActive(true);
        return root;
    }

    /// <summary>Boxes in three loose rows of ten from the origin up, a little turned so they tumble as they fall.</summary>
    public static List<SceneObject> Boxes(int count, Vector3 origin)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("box" + i);
            o.Transform.Position = origin + new Vector3((i % 10) * 1.1f, (i / 10) * 1.5f, 0f);
            o.Transform.Rotation = MathX.ZRotation((i * 37 % 11 - 5) * 3f);
            o.SetActive(false);
            o.AddComponent<Body>();
            o.AddComponent<BoxCollider>();
            o.SetActive(true);
            list.Add(o);
        }
        return list;
    }
}
