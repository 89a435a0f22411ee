namespace Wobblecrag.Game.UI.Selection;

using Wobblecrag.Game.Gameplay.Ragdoll;

/// <summary>A list that owns tiles: a tile hands every tap to its owner.</summary>
public interface IClickPerformable
{
    void PerformElementClick(ScrollElement element);
}

/// <summary>The kind of items the selection window lists.</summary>
public enum WindowType
{
    Props = 0,
    Vehicles = 1,
    Doll = 2,
}
