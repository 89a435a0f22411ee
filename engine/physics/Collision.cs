namespace Wobblecrag.Engine.Physics;

/// <summary>A contact as the receiving collider sees it (the physics module fills this in).</summary>
public sealed partial class Collision
{
}
