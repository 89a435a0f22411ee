/*
 * Builds the scenes that gameplay tests act on, dolls and particle effects, and turns recorded
 * events into strings a test can compare. Both builders work on an inactive root, attach and
 * configure everything below it, and only then switch the root on. A doll grows from spine1
 * outwards: each finished part goes into a dictionary by name, and later parts look up their
 * parent there for both the transform and the hinge.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Tests.Gameplay;

using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Ragdoll;

/// <summary>
/// Small dolls built in code: a spine1 box and the parts asked for, each a kinematic box on a hinge to its parent, with
/// a bone sprite (except spine1) and a hit and a bone sound on child objects so their volumes show in the recorder.
/// </summary>
internal static class TestDolls
{
    /// <summary>
    /// Position is measured from the doll's offset, not from the parent part: Make adds the offset
    /// to each one and Part assigns the sum after parenting.
    /// </summary>
    public sealed record PartSpec(string Name, string Parent, Vector3 Position, string Desc = "Spine", float Multiplier = 1f);

    /// <summary>
    /// A parent must come before its children, because Make looks it up among the parts already
    /// made; a child listed first would throw on the missing key.
    /// </summary>
    public static readonly PartSpec[] Spine =
    {
        new(Doll.Spine2, Doll.Spine1, new Vector3(0, 1.5f, 0)),
        new(Doll.Spine3, Doll.Spine2, new Vector3(0, 2f, 0)),
        new(Doll.Head, Doll.Spine3, new Vector3(0, 2.6f, 0), "Head"),
    };

    /// <summary>The doll's root at origin (+ offset), spine1 at (0, 1) above it.</summary>
    public static Doll Make(Vector3 offset, IEnumerable<PartSpec>? parts = null, bool kinematic = true, float breakForce = float.PositiveInfinity,
        ParticleSystem? tearBlood = null)
    {
        var root = new SceneObject("Simple" + Objects.CloneSuffix);
        // Stays inactive until all parts, hinges and private fields are set, so the doll is
        // switched on as a whole.
        root.SetActive(false);
        var doll = root.AddComponent<Doll>();
        doll.TearBloodPrefab = tearBlood;
        var made = new Dictionary<string, SceneObject>();
        made[Doll.Spine1] = Part(root.Transform, Doll.Spine1, offset + new Vector3(0, 1f, 0), "Spine", 1f, null, kinematic, breakForce, bone: false);
        foreach (var p in parts ?? Spine)
            made[p.Name] = Part(made[p.Parent].Transform, p.Name, offset + p.Position, p.Desc, p.Multiplier, made[p.Parent].Get<Body>(), kinematic, breakForce, bone: true);
        root.SetActive(true);
        return doll;
    }

    static SceneObject Part(Transform parent, string name, Vector3 pos, string desc, float multiplier, Body? parentBody, bool kinematic, float breakForce, bool bone)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorld: false);
        o.Transform.Position = pos;
        o.Layer = 9;
        var body = o.AddComponent<Body>();
        body.IsKinematic = kinematic;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.5f, 1f);
        o.AddComponent<SpriteRenderer>();
        // Only spine1 comes without a parent body, so it gets no hinge.
        if (parentBody is not null)
        {
            var hinge = o.AddComponent<HingeJoint>();
            // The box is 0.5 high, so this is its bottom edge. In the default spine, spine2 at y
            // 1.5 hinges at 1.25, which is the top edge of spine1 (1 + 0.25).
            hinge.Anchor = new Vector3(0, -0.25f, 0);
            hinge.ConnectedBody = parentBody;
            hinge.BreakForce = breakForce;
            hinge.BreakTorque = breakForce;
            hinge.Spring = Springs.Of(5f, 1f, 0f);
        }
        var part = o.AddComponent<DollPart>();
        part._desc = desc;
        part._damageMultiplier = multiplier;
        if (bone)
        {
            var b = new SceneObject("bone");
            b.Transform.SetParent(o.Transform, keepWorld: false);
            part._bone = b.AddComponent<SpriteRenderer>();
        }
        part._bodyHit = Sound(o.Transform, "hitSound");
        part._boneBreak = Sound(o.Transform, "boneSound");
        return o;
    }

    static RandomAudio Sound(Transform parent, string name)
    {
        var s = new SceneObject(name);
        s.Transform.SetParent(parent, keepWorld: false);
        return s.AddComponent<RandomAudio>();
    }

    /// <summary>The events of the live run's recorder as "path:method:parameter".</summary>
    public static List<string> Events(Wobblecrag.Game.Gameplay.Run.Game game) =>
        game.ReplayManager!.RecordedEvents.Select(e => e.GameObjectPath + ":" + e.MethodName + ":" + Show(e.MethodParameter)).ToList();

    /// <summary>
    /// A null parameter becomes an empty string, so such an event still ends in a colon:
    /// "path:method:".
    /// </summary>
    static string Show(object? p) => p switch
    {
        null => "",
        float f => FloatText.Format(f),
        _ => p.ToString() ?? "",
    };

    /// <summary>A registered effect under a particle manager: "Blood", "dust" and the like.</summary>
    public static ParticleElement Effect(string name, int count = 10)
    {
        var manager = new SceneObject("Particles");
        manager.SetActive(false);
        var o = new SceneObject(name);
        o.Transform.SetParent(manager.Transform, keepWorld: false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.StartLifetime = 1f;
        ps.StartSpeed = 2f;
        ps.StartSize = 0.5f;
        ps.Loop = false;
        var e = o.AddComponent<ParticleElement>();
        e.Configure(count);
        // The manager component joins after its child effect is configured, and both come alive
        // together on the next line.
        manager.AddComponent<ParticlesManager>();
        manager.SetActive(true);
        return e;
    }
}
