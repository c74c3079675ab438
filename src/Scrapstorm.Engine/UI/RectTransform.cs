using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>
/// Where a UI element sits inside its parent's rectangle, in canvas units (the reference resolution's pixels,
/// x right, y down). Anchors are fractions of the parent's rectangle ((0,0) top-left, (1,1) bottom-right);
/// the pivot is a fraction of this element's own rectangle. The hierarchy and the local scale are the scene
/// object's <see cref="Transform"/>; each layout writes the pivot's place into <see cref="Transform.LocalPosition"/>,
/// so <see cref="Transform.Position"/> of a UI element is its pivot in window pixels, and moving the
/// transform moves the element.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Size beyond the span of the anchors (with equal anchors: the size itself).</summary>
    public Vector2 SizeDelta = new(100f, 100f);

    private Vector2 _anchoredPosition;
    private Rect _parentRect;
    private bool _hasLayout;
    private Vector2 _writtenLocal;

    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Resync();
            return _anchoredPosition;
        }
        set
        {
            _anchoredPosition = value;
            if (_hasLayout) WriteLocal(UILayout.Place(_parentRect, AnchorMin, AnchorMax, Pivot, value, SizeDelta).PivotPosition);
        }
    }

    /// <summary>This element's rectangle in its own units, relative to its pivot (as of the last layout).</summary>
    public Rect Rect { get; private set; }
    /// <summary>This element's rectangle in window pixels (as of the last layout).</summary>
    public Rect ScreenRect { get; internal set; }
    public Vector2 Size => Rect.Size;

    /// <summary>Anchors, pivot and size in one call.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        SizeDelta = sizeDelta;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Fills the parent, inset by a margin on every side.</summary>
    public RectTransform Stretch(float margin = 0f) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2f * margin));

    /// <summary>A fixed size anchored at one point of the parent (e.g. (0.5, 0) is the top centre), pivot at the same point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size) =>
        Set(anchor, anchor, anchor, anchoredPosition, size);

    protected override void OnCreate() => _writtenLocal = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);

    /// <summary>Places this element in its parent's rectangle; returns its pivot's place in parent units.</summary>
    internal Vector2 Layout(Rect parentRect)
    {
        _parentRect = parentRect;
        _hasLayout = true;
        Resync();
        var (pivotPos, size) = UILayout.Place(parentRect, AnchorMin, AnchorMax, Pivot, _anchoredPosition, SizeDelta);
        Rect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        WriteLocal(pivotPos);
        return pivotPos;
    }

    /// <summary>Something moved the transform since the last layout: take its place as the new anchored position.</summary>
    private void Resync()
    {
        // Before the first layout the parent's rectangle is unknown; the first layout settles it.
        if (!_hasLayout || SceneObject is null) return;
        var lp = Transform.LocalPosition;
        if (lp.X == _writtenLocal.X && lp.Y == _writtenLocal.Y) return;
        _writtenLocal = new Vector2(lp.X, lp.Y);
        var reference = UILayout.Place(_parentRect, AnchorMin, AnchorMax, Pivot, Vector2.Zero, SizeDelta).PivotPosition;
        _anchoredPosition = _writtenLocal - reference;
    }

    private void WriteLocal(Vector2 pivotPos)
    {
        _writtenLocal = pivotPos;
        var lp = Transform.LocalPosition;
        if (lp.X != pivotPos.X || lp.Y != pivotPos.Y) Transform.LocalPosition = new Vector3(pivotPos, lp.Z);
    }
}
