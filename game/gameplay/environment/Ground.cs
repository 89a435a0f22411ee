using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Game.Gameplay.Environment;

using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// A surface of the level (floors, slopes, platforms, pistons). A hard impact throws up dust at up to three contact
/// points and reports it to the replay recorder.
/// </summary>
public class Ground : Component, IMessageReceiver
{
    string _path = "";
    [Serialized] protected string _particleName = "dust";
    [Serialized] protected float _minForceToParticle = 26f;

    static readonly List<Vector3> ParsedPoints = new();

    protected override void OnStarted() => _path = ReplayManager.GetGameObjectPath(Transform);

    /// <summary>The path its dust reports carry.</summary>
    internal string ReplayPath => _path;

    protected override void OnContactBegin(Collision collision)
    {
        var other = collision.OtherBody;
        if (other is null) return;
        int speed = (int)(collision.RelativeVelocity.Length() + other.Velocity.Length());
        var effect = ParticlesManager.Get(_particleName);
        if (effect is null) return;
        if (_minForceToParticle > speed) return;
        float strength = DustStrength(other.Mass, speed, collision.OtherObject.Get<Bomb>() is not null);
        // the event text is only written while a replay records
        var text = new EventText.Pending(strength);
        int n = Math.Min(3, collision.ContactCount);
        for (int i = 0; i < n; i++)
        {
            var p = collision.Contacts[i].Point;
            effect.Emit(p, 0f, strength);
            text.Add(p);
        }
        Game.Recorder?.AddEvent(_path, "ShowDust", in text);
    }

    /// <summary>(mass x 0.75 + 1) x speed / 200; a tenth of that for a bomb.</summary>
    internal static float DustStrength(float mass, int speed, bool isBomb)
    {
        float s = (mass * 0.75f + 1f) * speed / 200f;
        return isBomb ? s * 0.1f : s;
    }

    /// <summary>Shows recorded dust again.</summary>
    public void ShowDust(string parameters)
    {
        var effect = ParticlesManager.Get(_particleName);
        if (effect is null) return;
        if (!EventText.TryParse(parameters, out var strength, ParsedPoints)) return;
        foreach (var p in ParsedPoints) effect.Emit(p, 0f, strength);
    }

    public virtual bool Receive(string method, object? argument)
    {
        if (method != "ShowDust") return false;
        ShowDust(argument as string ?? "");
        return true;
    }
}
