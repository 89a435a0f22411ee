namespace Wobblecrag.Engine.Physics;

/// <summary>Base of every collider shape (the physics module fills this in).</summary>
public abstract partial class Collider : Component
{
}
