namespace Scrapstorm.Engine;

/// <summary>Tweens of UI values that are not colours or poses: fill amounts, group fades, bar values.</summary>
public static class UITweens
{
    public static Tween TweenFillAmount(this Image image, float to, float duration, Ease ease = Easing.Default) =>
        Start(TweenKind.FillAmount, image, image.FillAmount, to, duration, ease);

    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration, Ease ease = Easing.Default) =>
        Start(TweenKind.GroupAlpha, group, group.Alpha, to, duration, ease);

    public static Tween TweenValue(this Slider slider, float to, float duration, Ease ease = Easing.Default) =>
        Start(TweenKind.SliderValue, slider, slider.Value, to, duration, ease);

    // Each dies with its component's object and is killed by it, as a float tween of that object would be.
    private static Tween Start(TweenKind kind, Component c, float from, float to, float duration, Ease ease)
    {
        var s = TweenExtensions.Start(kind, c.SceneObject, c, c.SceneObject, duration, ease);
        s.From.X = from;
        s.To.X = to;
        return new Tween(s);
    }
}
