namespace Scrapstorm.Engine;

/// <summary>
/// A tappable element: runs its handlers when the pointer goes down and up on it while it is interactable.
/// Its graphic is tinted while pressed or disabled; with a raised image (an edge) its face and content
/// press down into the edge.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable = true;
    /// <summary>Handlers run in order on every tap.</summary>
    public List<Action> OnClick = new();
    /// <summary>The graphic the tints apply to; null: the image on this object.</summary>
    public Graphic? TargetGraphic;
    public Color NormalTint = Color.White;
    public Color PressedTint = new(0.82f, 0.82f, 0.82f);
    public Color DisabledTint = new(0.7f, 0.7f, 0.7f, 0.6f);

    /// <summary>The pointer went down on this button and has not gone up yet.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable here and not switched off by a canvas group above (as of the last layout).</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && GroupInteractable;

    internal bool GroupInteractable { get; set; } = true;

    public Graphic? Graphic => TargetGraphic ?? SceneObject.GetComponent<Image>();

    public void AddListener(Action handler) => OnClick.Add(handler);

    /// <summary>Runs the handlers as a tap would (when interactable).</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        // A handler may change the list (a screen rebinding its buttons): walk a stable count.
        int n = OnClick.Count;
        for (int i = 0; i < n && i < OnClick.Count; i++) OnClick[i]?.Invoke();
    }

    public void OnPointerDown(PointerEventData eventData) => IsPressed = IsInteractable;
    public void OnPointerUp(PointerEventData eventData) => IsPressed = false;
    public void OnPointerClick(PointerEventData eventData) => Click();

    protected override void OnDeactivate() => IsPressed = false;

    internal Color CurrentTint => !IsInteractable ? DisabledTint : IsPressed ? PressedTint : NormalTint;
}
