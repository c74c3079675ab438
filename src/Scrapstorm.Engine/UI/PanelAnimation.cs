using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>
/// Intro and outro of a UI panel: it grows in from a smaller scale and fades in, and shrinks and fades out.
/// Whoever swaps panels asks for the outro's duration and waits that long (in real seconds).
/// </summary>
public sealed class PanelAnimation : Component
{
    public float IntroDuration = 0.25f;
    public float OutroDuration = 0.2f;
    /// <summary>Scale the intro starts from (the panel's own scale is where it ends).</summary>
    public float IntroFromScale = 0.85f;
    /// <summary>Scale the outro ends at.</summary>
    public float OutroToScale = 0.85f;
    public bool Fade = true;
    /// <summary>Alpha the intro fades in from, and the outro fades out to (0: from and to nothing).</summary>
    public float IntroFromAlpha, OutroToAlpha;
    public bool PlayOnActivate = true;
    public Ease IntroEase = Ease.OutQuad;
    public Ease OutroEase = Ease.InQuad;

    private Vector3 _restScale = Vector3.One;
    private bool _restKnown;
    private Action? _finished;

    public bool IsPlaying { get; private set; }

    /// <summary>Plays the intro; returns its duration in seconds.</summary>
    public float PlayIntro()
    {
        if (!IsActiveAndEnabled) return 0f;
        RememberRest();
        StopTweens();
        Transform.LocalScale = _restScale * IntroFromScale;
        Play(_restScale, IntroFromAlpha, 1f, IntroDuration, IntroEase);
        return IntroDuration;
    }

    /// <summary>Plays the outro; returns its duration in seconds.</summary>
    public float PlayOutro()
    {
        if (!IsActiveAndEnabled) return 0f;
        RememberRest();
        StopTweens();
        Play(_restScale * OutroToScale, Group().Alpha, OutroToAlpha, OutroDuration, OutroEase);
        return OutroDuration;
    }

    public float GetOutroDuration() => OutroDuration;

    protected override void OnActivate()
    {
        if (PlayOnActivate) PlayIntro();
    }

    private void Play(Vector3 toScale, float fromAlpha, float toAlpha, float duration, Ease ease)
    {
        IsPlaying = true;
        // Panels animate on real time, so a popup opens and closes over a game frozen by a time scale of 0.
        Transform.TweenScale(toScale, duration, ease).SetUnscaled().OnComplete(_finished ??= () => IsPlaying = false);
        if (!Fade) return;
        var group = Group();
        group.Alpha = fromAlpha;
        group.TweenAlpha(toAlpha, duration, ease).SetUnscaled();
    }

    /// <summary>A new intro or outro replaces the one playing: its scale and fade tweens both die with this object.</summary>
    private void StopTweens() => Runtime.Tweens.Kill(SceneObject);

    private void RememberRest()
    {
        if (_restKnown) return;
        _restKnown = true;
        _restScale = Transform.LocalScale;
    }

    private CanvasGroup Group() => SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
}
