/*
 * Evaluate clamps progress to 0..1 and maps it through one closed-form curve, keeping no state;
 * every curve starts at 0 and ends at 1.
 */
namespace Scrapstorm.Engine;

/// <summary>The curves of <see cref="Ease"/>, from progress 0..1 to eased progress.</summary>
public static class Easing
{
    public const Ease Default = Ease.OutQuad;

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InQuad: return t * t;
            // The two halves meet at 0.5: 0.25 gives 0.125 and 0.75 gives 1 - 0.25 / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            default: return t;
        }
    }
}
