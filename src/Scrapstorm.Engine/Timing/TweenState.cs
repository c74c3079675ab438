using System.Numerics;

namespace Scrapstorm.Engine;

internal enum TweenPhase : byte { Running, Completed, Killed }

/// <summary>What a tween drives; each kind reads its target and values from the fields of <see cref="TweenState"/>.</summary>
internal enum TweenKind : byte
{
    Position, LocalPosition, PositionAxis, LocalPositionAxis, Scale,
    Rotation, LocalRotation, Euler, LocalEuler, AxisAdd, LocalAxisAdd,
    Color, Float, FillAmount, GroupAlpha, SliderValue,
}

/// <summary>
/// One tween, pooled by its manager. The values and the target are plain fields chosen by <see cref="Kind"/>, so
/// starting a tween builds no closure.
/// </summary>
internal sealed class TweenState
{
    public int Version;
    public TweenPhase Phase;
    public TweenKind Kind;
    public TweenManager Manager = null!;
    /// <summary>The scene object whose destruction ends the tween (null: none).</summary>
    public SceneObject? Owner;
    /// <summary>What killing by target matches besides <see cref="Owner"/> (a transform, a material, an image...).</summary>
    public object? Id;
    public object? Target;
    public Action<float>? Setter;
    public Vector4 From, To;
    public Quaternion FromRotation, ToRotation;
    public int Axis;
    public float Duration;
    public double Elapsed;
    public Ease Ease;
    public bool Unscaled;
    private Action? _onComplete;

    public void AddCompletion(Action callback) => _onComplete += callback;

    public void Kill(bool complete)
    {
        if (Phase != TweenPhase.Running) return;
        if (!complete) { Phase = TweenPhase.Killed; return; }
        Apply(Easing.Evaluate(Ease, 1f));
        Phase = TweenPhase.Completed;
        Manager.RunCompletion(TakeCompletion());
    }

    /// <summary>Advances by <paramref name="delta"/>; at the end it writes the end value and hands back the completion.</summary>
    public bool Advance(float delta, out Action? completion)
    {
        completion = null;
        if (Phase != TweenPhase.Running) return false;
        if (Owner is not null && Owner.IsDestroyed) { Phase = TweenPhase.Killed; return false; }
        Elapsed += delta;
        double progress = Duration <= 0f ? 1.0 : Elapsed / Duration;
        if (progress >= 1.0 - 1e-6)
        {
            Apply(Easing.Evaluate(Ease, 1f));
            Phase = TweenPhase.Completed;
            completion = TakeCompletion();
            return false;
        }
        Apply(Easing.Evaluate(Ease, (float)progress));
        return true;
    }

    private Action? TakeCompletion()
    {
        var c = _onComplete;
        _onComplete = null;
        return c;
    }

    /// <summary>Lets go of everything it pointed at, ready for the pool.</summary>
    public void Clear()
    {
        Owner = null;
        Id = null;
        Target = null;
        Setter = null;
        _onComplete = null;
    }

    private void Apply(float t)
    {
        var v = Vector4.Lerp(From, To, t);
        var xyz = new Vector3(v.X, v.Y, v.Z);
        switch (Kind)
        {
            case TweenKind.Position: ((Transform)Target!).Position = xyz; break;
            case TweenKind.LocalPosition: ((Transform)Target!).LocalPosition = xyz; break;
            case TweenKind.PositionAxis:
                {
                    var tr = (Transform)Target!;
                    tr.Position = WithAxis(tr.Position, Axis, v.X);
                    break;
                }
            case TweenKind.LocalPositionAxis:
                {
                    var tr = (Transform)Target!;
                    tr.LocalPosition = WithAxis(tr.LocalPosition, Axis, v.X);
                    break;
                }
            case TweenKind.Scale: ((Transform)Target!).LocalScale = xyz; break;
            case TweenKind.Rotation: ((Transform)Target!).Rotation = Quaternion.Slerp(FromRotation, ToRotation, t); break;
            case TweenKind.LocalRotation: ((Transform)Target!).LocalRotation = Quaternion.Slerp(FromRotation, ToRotation, t); break;
            case TweenKind.Euler: ((Transform)Target!).Rotation = MathUtil.Euler(xyz); break;
            case TweenKind.LocalEuler: ((Transform)Target!).LocalRotation = MathUtil.Euler(xyz); break;
            case TweenKind.AxisAdd: ((Transform)Target!).Rotation = FromRotation * MathUtil.Euler(xyz); break;
            case TweenKind.LocalAxisAdd: ((Transform)Target!).LocalRotation = FromRotation * MathUtil.Euler(xyz); break;
            case TweenKind.Color: ((IColorTarget)Target!).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.Float: Setter!(v.X); break;
            case TweenKind.FillAmount: ((Image)Target!).FillAmount = v.X; break;
            case TweenKind.GroupAlpha: ((CanvasGroup)Target!).Alpha = v.X; break;
            case TweenKind.SliderValue: ((Slider)Target!).Value = v.X; break;
        }
    }

    private static Vector3 WithAxis(Vector3 p, int axis, float value) => axis switch
    {
        0 => p with { X = value },
        1 => p with { Y = value },
        _ => p with { Z = value },
    };
}
