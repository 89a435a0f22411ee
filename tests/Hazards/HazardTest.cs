using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Tests.Gameplay;

namespace Wobblecrag.Tests.Hazards;

using Wobblecrag.Game.Gameplay.Ragdoll;

/// <summary>Hazard tests: the gameplay engine, a run when asked, hazards built in code and hand-made contacts.</summary>
public abstract class HazardTest : GameplayTest
{
    /// <summary>An object built inactive, set up, then activated (so its components see their settings when created).</summary>
    protected static SceneObject Make(string name, Vector3 position, Action<SceneObject> setup, int layer = 0)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.Position = position;
        o.Layer = layer;
        setup(o);
        o.SetActive(true);
        return o;
    }

    /// <summary>A contact as the receiving collider would hear it.</summary>
    protected static Collision Contact(Collider self, Collider other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        var c = new Collision { Collider = self, Body = self.AttachedBody, OtherCollider = other, OtherBody = other.AttachedBody, RelativeVelocity = relativeVelocity };
        var points = c.PrepareContacts(1);
        points[0] = new ContactPoint(point, normal, 0f);
        return c;
    }

    /// <summary>The damage scores each doll part reported, in order.</summary>
    protected static List<int> Hits(Doll doll)
    {
        var hits = new List<int>();
        foreach (var p in doll.Object.GetAllInChildren<DollPart>()) p.Hit += (_, score) => hits.Add(score);
        return hits;
    }

    protected List<string> Errors() =>
        LogLines.Messages(LogType.Error).Concat(LogLines.Messages(LogType.Exception)).ToList();
}
