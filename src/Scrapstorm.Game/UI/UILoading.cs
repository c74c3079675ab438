using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The loading screen: a canvas of its own, kept across scene loads, shown and hidden by switching its
/// container. The bar glides towards its target value.
/// </summary>
public sealed class UILoading : Component
{
    public static UILoading? Instance;

    public Text? LoadingText;
    public Slider? LoadingSlider;
    public float sliderSmoothSpeed = 1.5f;
    public SceneObject? UILoadingContainer;
    /// <summary>The value the bar moves towards.</summary>
    public float TargetSliderValue;
    public float waitLoadingScreenForAnim = 1f;

    /// <summary>The bar's shown value, 0 to 1.</summary>
    public float SliderValue => LoadingSlider?.Value ?? 0f;

    protected override void OnCreate() => Singleton.UniquePersistent(ref Instance, this);

    protected override void OnStart()
    {
        LoadingActive();
        SetLanguage();
    }

    protected override void OnUpdate()
    {
        if (LoadingSlider is null) return;
        // Closes a share of the gap each frame: never overshoots, and follows a lowered target back down.
        float t = Math.Clamp(sliderSmoothSpeed * Time.DeltaTime, 0f, 1f);
        LoadingSlider.Value += (TargetSliderValue - LoadingSlider.Value) * t;
    }

    public void LoadingActive() => UILoadingContainer?.SetActive(true);

    public void SetLanguage()
    {
        if (LoadingText is not null && LanguageManager.Instance.IsAlive()) LoadingText.Value = LanguageManager.Instance!.LoadingText;
    }

    public void UIUpdate() => SetLanguage();

    public void ResetLoading()
    {
        UILoadingContainer?.SetActive(false);
        LoadingSlider?.SetValueWithoutNotify(0f);
        TargetSliderValue = 0f;
    }

    public IEnumerator<Wait> WaitLoading()
    {
        yield return Wait.Seconds(waitLoadingScreenForAnim);
        ResetLoading();
    }
}
