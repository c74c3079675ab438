using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>Breathes a UI element's scale so a call to action catches the eye.</summary>
public sealed class Pulse : Component
{
    public float Amount = 0.06f;
    public float Speed = 3f;

    protected override void OnUpdate()
    {
        float s = 1f + Amount * MathF.Sin(Time.UnscaledTime * Speed);
        Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
    }
}
