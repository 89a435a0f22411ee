namespace Wobblecrag.Engine.UI;

/// <summary>Insets of a layout group, canvas units.</summary>
public struct Padding
{
    public float Left, Right, Top, Bottom;

    public Padding(float left, float right, float top, float bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }
}

/// <summary>
/// Places the active children of its object in sibling order, every layout pass (so adding, moving, activating or
/// deactivating a child, or switching the group, takes effect at the next pass, or at once with <see cref="Rebuild"/>).
/// Children get their anchors and pivot point at the group's top-left corner.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    readonly List<UiRect> _children = new();

    public UiRect UiRect => Object.Get<UiRect>() ?? Object.AddComponent<UiRect>();

    /// <summary>The children laid out: active, with a rect, in sibling order.</summary>
    protected List<UiRect> LaidOutChildren()
    {
        _children.Clear();
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var o = kids[i].Object;
            if (!o.ActiveSelf || o.IsPendingDestroy || o.IsTornDown) continue;
            var r = o.Get<UiRect>();
            if (r is not null) _children.Add(r);
        }
        return _children;
    }

    /// <summary>Lays the children out now.</summary>
    public void Rebuild()
    {
        if (!Enabled) return;
        Object.Get<ContentSizeFitter>()?.Fit(UiRect, this);
        Arrange(UiRect);
    }

    internal abstract void Arrange(UiRect self);

    /// <summary>The size the group needs for its children, canvas units.</summary>
    public abstract Vector2 PreferredSize(UiRect self);

    /// <summary>Places a child's top-left corner at (x, y) from the group's top-left corner (y downwards), with a size.</summary>
    protected static void Put(UiRect child, float x, float y, Vector2 size)
    {
        var p = child.Pivot;
        var top = new Vector2(0f, 1f);
        child.SetLayout(top, top, size, new Vector2(x + p.X * size.X, -(y + (1f - p.Y) * size.Y)));
    }

    protected static Vector2 OwnSize(UiRect r)
    {
        // a child's own size when its anchors coincide; with stretched anchors its present rect size
        return r.AnchorMin == r.AnchorMax ? r.Size : r.RectSize;
    }

    protected float AlignX(float inner, float used) => ((int)ChildAlignment % 3) switch
    {
        0 => 0f,
        1 => (inner - used) * 0.5f,
        _ => inner - used,
    };
}

/// <summary>Children stacked top to bottom with a spacing.</summary>
public class VerticalLayout : LayoutGroup
{
    public float Spacing;

    /// <summary>Stretches each child to the inner width.</summary>
    public bool ControlChildWidth;

    internal override void Arrange(UiRect self)
    {
        var size = self.RectSize;
        float inner = size.X - Padding.Left - Padding.Right;
        float y = Padding.Top;
        foreach (var c in LaidOutChildren())
        {
            var s = OwnSize(c);
            if (ControlChildWidth) s.X = inner;
            Put(c, Padding.Left + AlignX(inner, s.X), y, s);
            y += s.Y + Spacing;
        }
    }

    public override Vector2 PreferredSize(UiRect self)
    {
        float h = Padding.Top + Padding.Bottom, w = 0f;
        var kids = LaidOutChildren();
        for (int i = 0; i < kids.Count; i++)
        {
            var s = OwnSize(kids[i]);
            h += s.Y + (i > 0 ? Spacing : 0f);
            w = MathF.Max(w, s.X);
        }
        return new Vector2(w + Padding.Left + Padding.Right, h);
    }
}

/// <summary>Children side by side, left to right, with a spacing.</summary>
public class HorizontalLayout : LayoutGroup
{
    public float Spacing;

    internal override void Arrange(UiRect self)
    {
        float x = Padding.Left;
        foreach (var c in LaidOutChildren())
        {
            var s = OwnSize(c);
            Put(c, x, Padding.Top, s);
            x += s.X + Spacing;
        }
    }

    public override Vector2 PreferredSize(UiRect self)
    {
        float w = Padding.Left + Padding.Right, h = 0f;
        var kids = LaidOutChildren();
        for (int i = 0; i < kids.Count; i++)
        {
            var s = OwnSize(kids[i]);
            w += s.X + (i > 0 ? Spacing : 0f);
            h = MathF.Max(h, s.Y);
        }
        return new Vector2(w, h + Padding.Top + Padding.Bottom);
    }
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, row by row from the start corner.</summary>
public class GridLayout : LayoutGroup
{
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 Spacing;
    public GridCorner StartCorner;
    public GridConstraint Constraint;
    public int ConstraintCount = 2;

    int Columns(UiRect self, int count)
    {
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, ConstraintCount);
            case GridConstraint.FixedRowCount:
                return Math.Max(1, (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount));
            default:
                float inner = self.RectSize.X - Padding.Left - Padding.Right;
                return Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / MathF.Max(1e-3f, CellSize.X + Spacing.X)));
        }
    }

    internal override void Arrange(UiRect self)
    {
        var kids = LaidOutChildren();
        int n = kids.Count;
        if (n == 0) return;
        int cols = Columns(self, n);
        int rows = (n + cols - 1) / cols;
        int usedCols = Math.Min(cols, n);
        float inner = self.RectSize.X - Padding.Left - Padding.Right;
        float startX = Padding.Left + AlignX(inner, usedCols * CellSize.X + (usedCols - 1) * Spacing.X);
        bool right = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool lower = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int col = i % cols, row = i / cols;
            if (right) col = usedCols - 1 - col;
            if (lower) row = rows - 1 - row;
            Put(kids[i], startX + col * (CellSize.X + Spacing.X), Padding.Top + row * (CellSize.Y + Spacing.Y), CellSize);
        }
    }

    public override Vector2 PreferredSize(UiRect self)
    {
        int n = LaidOutChildren().Count;
        int cols = Columns(self, Math.Max(1, n));
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        int usedCols = Math.Min(cols, Math.Max(n, 1));
        return new Vector2(
            Padding.Left + Padding.Right + usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing.X,
            Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its rect to what its layout group (or text) needs, on the chosen axes: list content grows with its items.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit;
    public FitMode VerticalFit = FitMode.PreferredSize;

    internal void Fit(UiRect rect, LayoutGroup? group)
    {
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained) return;
        Vector2 want;
        if (group is not null) want = group.PreferredSize(rect);
        else if (Object.Get<Text>() is { } text) want = text.PreferredSize;
        else return;
        var parentSize = rect.ParentRect?.RectSize ?? Vector2.Zero;
        var span = parentSize * (rect.AnchorMax - rect.AnchorMin);
        var size = rect.Size;
        if (HorizontalFit == FitMode.PreferredSize) size.X = want.X - span.X;
        if (VerticalFit == FitMode.PreferredSize) size.Y = want.Y - span.Y;
        if (size != rect.Size) rect.Size = size;
    }
}
