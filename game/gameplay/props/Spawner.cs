using System.Collections;
using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.Gameplay.Props;

using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// Drops a stream of loose bodies from the sky once the doll is launched: <see cref="_amount"/> bodies chosen from its
/// templates, spread over a zone around it, each with a random turn and downward speed, one after another with random
/// waits. Bodies are named "spawned" + their index so that a replay finds them.
/// </summary>
public sealed class Spawner : Component
{
    int[] _ids = Array.Empty<int>();
    [Serialized] Vector2 _zone = new(1f, 1f);
    [Serialized] Body[] _prefabs = Array.Empty<Body>();
    [Serialized] float _minStartSpeed;
    [Serialized] float _maxStartSpeed = 10f;
    [Serialized] int _amount = 10;
    [Serialized] float _minDelay;
    [Serialized] float _maxDelay = 1f;

    internal int[] Ids => _ids;

    /// <summary>Chooses the templates (all drawn first), starts the drop and returns the choices.</summary>
    public int[] Spawn()
    {
        _ids = new int[Math.Max(0, _amount)];
        for (int i = 0; i < _ids.Length; i++) _ids[i] = Rng.Range(0, _prefabs.Length);
        StartSequence(DoSpawn());
        return _ids;
    }

    /// <summary>The first body comes at once; random draws per body: dx, dy, turn, speed, wait.</summary>
    public IEnumerator DoSpawn()
    {
        var ids = _ids;
        for (int i = 0; i < ids.Length; i++)
        {
            float dx = Rng.Range(-0.5f * _zone.X, 0.5f * _zone.X);
            float dy = Rng.Range(-0.5f * _zone.Y, 0.5f * _zone.Y);
            int degrees = Rng.Range(0, 360);
            float speed = Rng.Range(_minStartSpeed, _maxStartSpeed);
            var template = TemplateAt(ids[i]);
            if (template is not null)
            {
                var position = Transform.Position + new Vector3(dx, dy, 0f);
                var body = Objects.Instantiate(template, position, MathX.ZRotation(degrees), Transform, SpawnedName(i));
                body.AddForce(new Vector3(0f, -speed, 0f), ForceMode.VelocityChange);
                Game.Recorder?.AddElement(body.Object.Get<Content.Replay.BaseReplayElement>());
            }
            yield return Wait.Seconds(Rng.Range(_minDelay, _maxDelay));
        }
    }

    /// <summary>
    /// Places the recorded bodies at once, at the spawner's centre and kinematic; the replay moves them. Indexes past
    /// the list or outside the templates (the level changed after the replay was saved) are skipped.
    /// </summary>
    public void SpawnForReplay(int[] ids)
    {
        for (int i = 0; i < _amount && i < ids.Length; i++)
        {
            int degrees = Rng.Range(0, 360);
            var template = TemplateAt(ids[i]);
            if (template is null) continue;
            var body = Objects.Instantiate(template, Transform.Position, MathX.ZRotation(degrees), Transform, SpawnedName(i));
            body.IsKinematic = true;
        }
    }

    Body? TemplateAt(int index) => index >= 0 && index < _prefabs.Length ? _prefabs[index] : null;

    static string SpawnedName(int i) => "spawned" + i.ToString(CultureInfo.InvariantCulture);
}
