using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Game.Gameplay.Props;

/// <summary>
/// A place where the player may set a prop before the launch: a collider that takes clicks and, as its first child, the
/// marker sprite that grows in when the slots are shown and shrinks away when they are hidden.
/// </summary>
public sealed class PropPlaceholder : Component
{
    Transform? _child;
    Vector3 _childScale = Vector3.One;

    public Level? Level { get; set; }
    public int Index { get; set; }

    internal Transform? Marker => _child;

    protected override void OnCreated()
    {
        if (Transform.ChildCount == 0) return;
        _child = Transform.GetChild(0);
        _childScale = _child.LocalScale;
    }

    public void Init(Level level, int index)
    {
        Level = level;
        Index = index;
    }

    public void Show()
    {
        if (_child is null)
        {
            Object.SetActive(true);
            return;
        }
        Tweens.Kill(_child);
        _child.LocalScale = Vector3.Zero;
        Object.SetActive(true);
        _child.ScaleTo(_childScale, 0.35f).SetEase(Ease.BackOut).SetDelay(0.15f);
    }

    public void Hide()
    {
        if (_child is null)
        {
            Object.SetActive(false);
            return;
        }
        Tweens.Kill(_child);
        _child.ScaleTo(Vector3.Zero, 0.35f).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (Objects.Alive(this)) Object.SetActive(false);
        });
    }

    protected override void OnPointerClick()
    {
        Level?.PerformPropPlaceholderClick(this);
        // marked for good, whether or not anyone listened
        if (_child?.Object.Get<SpriteRenderer>() is { } marker) marker.Color = new Color(1f, 1f, 1f, 150f / 255f);
    }
}
