using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The loading screen. Not done yet: there is no slider or caption widget, so the bar's value is a plain
/// number and nothing is drawn. The container is shown and hidden, the bar glides towards its target, and
/// WaitLoading hides the screen after its wait.
/// </summary>
public sealed class UILoading : Component
{
    public static UILoading? Instance;

    public float sliderSmoothSpeed = 1.5f;
    public SceneObject? UILoadingContainer;
    /// <summary>The value the bar moves towards.</summary>
    public float TargetSliderValue;
    public float waitLoadingScreenForAnim = 1f;

    /// <summary>The bar's shown value, 0 to 1 (stands in for the slider widget).</summary>
    public float SliderValue;

    protected override void OnCreate()
    {
        if (!Instance.IsAlive()) Instance = this;
        else if (Instance != this) Destroy(SceneObject);
        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnStart()
    {
        if (Instance != this) return;
        LoadingActive();
    }

    protected override void OnUpdate()
    {
        float t = Math.Clamp(sliderSmoothSpeed * Time.DeltaTime, 0f, 1f);
        SliderValue += (TargetSliderValue - SliderValue) * t;
    }

    public void LoadingActive() => UILoadingContainer?.SetActive(true);

    public void ResetLoading()
    {
        UILoadingContainer?.SetActive(false);
        SliderValue = 0f;
        TargetSliderValue = 0f;
    }

    public IEnumerator<Wait> WaitLoading()
    {
        yield return Wait.Seconds(waitLoadingScreenForAnim);
        ResetLoading();
    }
}
