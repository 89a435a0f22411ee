using Wobblecrag.Engine;

namespace Wobblecrag.Game.Gameplay.Effects;

/// <summary>
/// The scene's registry of reusable particle effects, looked up by lower-cased object name. The registry is global: a
/// new manager empties it and registers the effects below itself; effects of an unloaded scene count as absent.
/// </summary>
public sealed class ParticlesManager : Component
{
    static ParticlesManager? _instance;
    static readonly Dictionary<string, ParticleElement> _elements = new();

    // each asked name lower-cased once: a hit looks its blood up inside a physics step, where a new string is garbage
    static readonly Dictionary<string, string> _lowered = new();

    static string Lowered(string name)
    {
        if (!_lowered.TryGetValue(name, out var key)) _lowered[name] = key = name.ToLowerInvariant();
        return key;
    }

    protected override void OnCreated()
    {
        if (!Objects.Alive(_instance)) _instance = this;
        _elements.Clear();
        // Two effects with the same lower-cased name are a content error: the second throws and ends registration.
        foreach (var e in GetAllInChildren<ParticleElement>())
            _elements.Add(Lowered(e.Object.Name), e);
    }

    /// <summary>The effect registered under the name, whatever its case; null when none is (or it is gone).</summary>
    public static ParticleElement? Get(string particleName)
    {
        if (particleName is null) return null;
        return _elements.TryGetValue(Lowered(particleName), out var e) && Objects.AliveAndNotDestroyed(e) ? e : null;
    }

    internal static void ResetForTests()
    {
        _instance = null;
        _elements.Clear();
    }
}
