using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>The arithmetic of UI layout, free of any scene so it can be checked on its own.</summary>
public static class UILayout
{
    /// <summary>
    /// Places an element in a parent rectangle: returns the element's pivot point (in the parent's units) and
    /// its size. The anchors' reference point is the anchor box interpolated at the pivot.
    /// </summary>
    public static (Vector2 PivotPosition, Vector2 Size) Place(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var aMin = parent.Min + anchorMin * parent.Size;
        var aMax = parent.Min + anchorMax * parent.Size;
        var size = aMax - aMin + sizeDelta;
        var reference = aMin + (aMax - aMin) * pivot;
        return (reference + anchoredPosition, size);
    }

    /// <summary>
    /// The canvas scale for a screen: reference pixels to window pixels, blending the width ratio (match 0) and
    /// the height ratio (match 1) geometrically, so the blend of a wide and a tall screen stays fair.
    /// </summary>
    public static float ScaleWithScreenSize(Vector2 referenceResolution, float matchWidthOrHeight, int screenWidth, int screenHeight)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float logW = MathF.Log2(screenWidth / referenceResolution.X);
        float logH = MathF.Log2(screenHeight / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}
