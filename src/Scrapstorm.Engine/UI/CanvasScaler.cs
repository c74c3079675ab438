using System.Numerics;

namespace Scrapstorm.Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> window pixels.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is fitted to the window by width, height or a blend of both.</summary>
    ScaleWithScreenSize,
}

/// <summary>How a canvas maps its reference resolution onto the window.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode UIScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1080f, 1920f);
    /// <summary>0: fit the width; 1: fit the height; between: a blend.</summary>
    public float MatchWidthOrHeight;
    /// <summary>Scale used by <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    public float ScaleFor(int screenWidth, int screenHeight) => UIScaleMode == CanvasScaleMode.ConstantPixelSize
        ? ScaleFactor
        : UILayout.ScaleWithScreenSize(ReferenceResolution, MatchWidthOrHeight, screenWidth, screenHeight);
}
