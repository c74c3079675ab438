using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// When a screen comes in. A screen shown with a delay (<see cref="UIManager.UICreatePrefabs(int, float)"/>) is in
/// place, and has done its work, from the swap on, but for <see cref="Delay"/> seconds it is drawn clear and takes
/// no tap, so the scene behind it plays on; then it plays its intro and opens. The screen's own timers count from
/// <see cref="HasEntered"/>, so a late screen gives the player as long as an early one.
/// </summary>
public sealed class ScreenEntrance : Component
{
    /// <summary>Seconds from the swap to the entrance; set before the screen is switched on (the screen manager also holds back the panel's own intro).</summary>
    public float Delay;

    private CanvasGroup? _group;

    public bool HasEntered { get; private set; }

    /// <summary>Waits for the entrance (nothing to wait for once it happened).</summary>
    public Wait UntilEntered() => Wait.Until(() => HasEntered);

    protected override void OnActivate()
    {
        if (HasEntered) return;
        if (Delay <= 0f)
        {
            HasEntered = true;
            return;
        }
        _group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        _group.Alpha = 0f;
        _group.Interactable = false;
        _group.BlocksRaycasts = false;
        StartRoutine(EnterLater());
    }

    private IEnumerator<Wait> EnterLater()
    {
        yield return Wait.Seconds(Delay);
        HasEntered = true;
        var group = _group!;
        group.Interactable = true;
        group.BlocksRaycasts = true;
        var intro = GetComponent<PanelAnimation>();
        if (intro is not null) intro.PlayIntro();
        else group.Alpha = 1f;
    }

    /// <summary>The screen's entrance has happened, or it has no late entrance at all.</summary>
    public static bool Entered(Component screen) => screen.GetComponent<ScreenEntrance>() is not { HasEntered: false };
}
