namespace Scrapstorm.Engine;

/// <summary>Tweens of UI values that are not colours or poses: fill amounts, group fades, bar values.</summary>
public static class UITweens
{
    public static Tween TweenFillAmount(this Image image, float to, float duration, Ease ease = Easing.Default) =>
        image.SceneObject.TweenFloat(image.FillAmount, to, duration, v => image.FillAmount = v, ease);

    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration, Ease ease = Easing.Default) =>
        group.SceneObject.TweenFloat(group.Alpha, to, duration, v => group.Alpha = v, ease);

    public static Tween TweenValue(this Slider slider, float to, float duration, Ease ease = Easing.Default) =>
        slider.SceneObject.TweenFloat(slider.Value, to, duration, v => slider.Value = v, ease);
}
