using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>
/// The root of a UI tree drawn over the 3D scene, covering the window. Canvases draw in order of
/// <see cref="SortOrder"/>, then in hierarchy order; a canvas inside another one is just part of it.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder;

    /// <summary>Window pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
    /// <summary>The canvas's size in canvas units, as of the last layout.</summary>
    public Vector2 Size { get; internal set; }

    protected override void OnActivate() => Runtime.Ui.Add(this);
    protected override void OnDeactivate() => SceneObject.Scene?.Runtime.Ui.Remove(this);
}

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
    public CanvasScaleMode UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1080f, 1920f);
    /// <summary>0: fit the width; 1: fit the height; between: a blend.</summary>
    public float MatchWidthOrHeight;
    /// <summary>Scale used by <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    public float ScaleFor(int screenWidth, int screenHeight) => UiScaleMode == CanvasScaleMode.ConstantPixelSize
        ? ScaleFactor
        : UiLayout.ScaleWithScreenSize(ReferenceResolution, MatchWidthOrHeight, screenWidth, screenHeight);
}

/// <summary>Fades a UI subtree as one and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    /// <summary>False: buttons and sliders below cannot be used.</summary>
    public bool Interactable = true;
    /// <summary>False: nothing below takes or blocks the pointer.</summary>
    public bool BlocksRaycasts = true;
}
