namespace Scrapstorm.Engine;

/// <summary>Fades a UI subtree as one and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    /// <summary>False: buttons and sliders below cannot be used.</summary>
    public bool Interactable = true;
    /// <summary>False: nothing below takes or blocks the pointer.</summary>
    public bool BlocksRaycasts = true;
}
