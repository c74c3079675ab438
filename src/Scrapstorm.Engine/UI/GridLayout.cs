using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>
/// Places the active children of its element in a grid of equal cells, row by row from the top left
/// (store items, reward slots). Children added at run time take their place at the next layout.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize = new(300f, 300f);
    public Vector2 Spacing = new(20f, 20f);
    /// <summary>Space kept free at the left and top.</summary>
    public Vector2 Padding;
    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int Columns;
    /// <summary>Centre the rows in the width rather than starting at the left.</summary>
    public bool CenterHorizontally = true;

    /// <summary>Cells per row for an element this wide.</summary>
    public int ColumnsFor(float width)
    {
        if (Columns > 0) return Columns;
        float step = CellSize.X + Spacing.X;
        return Math.Max(1, (int)((width - 2 * Padding.X + Spacing.X) / MathF.Max(1f, step)));
    }

    internal void Arrange(Rect rect)
    {
        int columns = ColumnsFor(rect.Width);
        float rowWidth = columns * CellSize.X + (columns - 1) * Spacing.X;
        float left = CenterHorizontally ? (rect.Width - rowWidth) * 0.5f : Padding.X;
        int index = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt is null) continue;
            int col = index % columns, row = index / columns;
            index++;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            rt.SizeDelta = CellSize;
            rt.AnchoredPosition = new Vector2(left + col * (CellSize.X + Spacing.X), Padding.Y + row * (CellSize.Y + Spacing.Y)) + CellSize * rt.Pivot;
        }
    }
}
