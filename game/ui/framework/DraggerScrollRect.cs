using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.UI.Framework;

/// <summary>
/// Springs a dragged list back inside its vertical limits once the player lets go. The limits are anchored vertical
/// positions of the list: <see cref="limitUp"/> the lowest allowed, <see cref="limitDown"/> the highest.
/// </summary>
public sealed class DraggerScrollRect : Component, IEndDragHandler, IBeginDragHandler, IDragHandler
{
    [Serialized] public float limitUp;
    [Serialized] public float limitDown;
    [Serialized] public UiRect? rectList;
    [Serialized] public bool drag;
    [Serialized] public Vector3 buttonVelocity = new(2f, 2f, 2f);
    [Serialized] public float smoothTime = 0.1f;

    protected override void OnPhysicsStep()
    {
        if (drag || rectList is null) return;
        LerpLimitUp(rectList.AnchoredPosition.Y);
    }

    /// <summary>Smooths the list one step toward the limit it has passed; inside the limits it stays where it is.</summary>
    public void LerpLimitUp(float posY)
    {
        if (rectList is null) return;
        float target;
        if (posY < limitUp) target = limitUp;
        else if (posY > limitDown) target = limitDown;
        else return;
        var local = rectList.Transform.LocalPosition;
        rectList.Transform.LocalPosition = MathX.SmoothDamp(local, new Vector3(local.X, target, 0f), ref buttonVelocity, smoothTime, Time.Delta);
    }

    public void SetLimitUp(float value) => limitUp = value;
    public void SetLimitDown(float value) => limitDown = value;

    public void OnEndDrag(PointerEventData e) => drag = false;
    public void OnBeginDrag(PointerEventData e) => drag = true;
    public void OnDrag(PointerEventData e) { }
}
