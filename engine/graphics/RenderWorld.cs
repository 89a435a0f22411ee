/*
 * Keeps a separate set of lists for each Runtime, created on first request through Of; Current
 * looks up the running one. The table's weak keys let an entry go once its runtime is collected.
 */
using System.Runtime.CompilerServices;

namespace Wobblecrag.Engine.Graphics;

/// <summary>The cameras and renderers of one engine, kept while they are enabled.</summary>
internal sealed class RenderWorld
{
    static readonly ConditionalWeakTable<Runtime, RenderWorld> Worlds = new();
    static Runtime? _lastRuntime;
    static RenderWorld? _lastWorld;

    internal readonly List<Camera> Cameras = new();
    internal readonly List<Renderer> Renderers = new();
    internal readonly List<ParticleSystem> Particles = new();

    public static RenderWorld Of(Runtime runtime)
    {
        // Repeated lookups for the same runtime skip the table; both cached fields must change
        // together.
        if (ReferenceEquals(runtime, _lastRuntime)) return _lastWorld!;
        var w = Worlds.GetValue(runtime, static _ => new RenderWorld());
        _lastRuntime = runtime;
        _lastWorld = w;
        return w;
    }

    public static RenderWorld Current => Of(Runtime.Current);

    public void Clear()
    {
        Cameras.Clear();
        Renderers.Clear();
        Particles.Clear();
    }

    internal static void AddOnce<T>(List<T> list, T item) where T : class
    {
        // Linear search, preserving insertion order.
        if (!list.Contains(item)) list.Add(item);
    }
}
