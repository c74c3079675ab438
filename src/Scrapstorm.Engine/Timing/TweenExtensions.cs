using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>How a rotation tween travels to its end.</summary>
public enum RotateMode
{
    /// <summary>Euler angles, each axis the short way round (never beyond 360°).</summary>
    Fast,
    /// <summary>Euler angles as given, possibly more than a full turn.</summary>
    FastBeyond360,
    /// <summary>Spherical interpolation along the shortest arc.</summary>
    Shortest,
    /// <summary>The angles are added to the start rotation about its own axes.</summary>
    LocalAxisAdd,
}

public static class TweenExtensions
{
    private static TweenManager Manager(SceneObject? obj) =>
        obj?.Scene?.Runtime.Tweens ?? throw new InvalidOperationException($"cannot tween '{obj?.Name}': it is not in a live scene");

    private static T Start<T>(T tween, Ease ease, object? id) where T : Tween
    {
        tween.SetEase(ease);
        tween.Id = id;
        return Manager(tween.Target).Add(tween);
    }

    private static readonly Func<Vector3, Vector3, float, Vector3> LerpV3 = Vector3.Lerp;

    public static Tween TweenPosition(this Transform t, Vector3 to, float duration, Ease ease = Easing.Default) =>
        Start(new ValueTween<Vector3>(t.SceneObject, t.Position, to, duration, LerpV3, v => t.Position = v), ease, t);

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration, Ease ease = Easing.Default) =>
        Start(new ValueTween<Vector3>(t.SceneObject, t.LocalPosition, to, duration, LerpV3, v => t.LocalPosition = v), ease, t);

    /// <summary>Tweens one axis (0 = x, 1 = y, 2 = z) of the world position.</summary>
    public static Tween TweenPositionAxis(this Transform t, int axis, float to, float duration, Ease ease = Easing.Default) =>
        Start(new FloatTween(t.SceneObject, Get(t.Position, axis), to, duration, v => t.Position = With(t.Position, axis, v)), ease, t);

    public static Tween TweenLocalPositionAxis(this Transform t, int axis, float to, float duration, Ease ease = Easing.Default) =>
        Start(new FloatTween(t.SceneObject, Get(t.LocalPosition, axis), to, duration, v => t.LocalPosition = With(t.LocalPosition, axis, v)), ease, t);

    public static Tween TweenPositionX(this Transform t, float to, float duration, Ease ease = Easing.Default) => t.TweenPositionAxis(0, to, duration, ease);
    public static Tween TweenPositionY(this Transform t, float to, float duration, Ease ease = Easing.Default) => t.TweenPositionAxis(1, to, duration, ease);
    public static Tween TweenPositionZ(this Transform t, float to, float duration, Ease ease = Easing.Default) => t.TweenPositionAxis(2, to, duration, ease);
    public static Tween TweenLocalPositionX(this Transform t, float to, float duration, Ease ease = Easing.Default) => t.TweenLocalPositionAxis(0, to, duration, ease);
    public static Tween TweenLocalPositionY(this Transform t, float to, float duration, Ease ease = Easing.Default) => t.TweenLocalPositionAxis(1, to, duration, ease);
    public static Tween TweenLocalPositionZ(this Transform t, float to, float duration, Ease ease = Easing.Default) => t.TweenLocalPositionAxis(2, to, duration, ease);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration, Ease ease = Easing.Default) =>
        Start(new ValueTween<Vector3>(t.SceneObject, t.LocalScale, to, duration, LerpV3, v => t.LocalScale = v), ease, t);

    public static Tween TweenScale(this Transform t, float to, float duration, Ease ease = Easing.Default) => t.TweenScale(new Vector3(to), duration, ease);

    /// <summary>Tweens the world rotation towards Euler angles (degrees).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Fast, Ease ease = Easing.Default) =>
        Start(RotationTween(t, toEuler, duration, mode, local: false), ease, t);

    /// <summary>Tweens the local rotation towards Euler angles (degrees).</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Fast, Ease ease = Easing.Default) =>
        Start(RotationTween(t, toEuler, duration, mode, local: true), ease, t);

    public static Tween TweenRotation(this Transform t, Quaternion to, float duration, Ease ease = Easing.Default) =>
        Start(new ValueTween<Quaternion>(t.SceneObject, t.Rotation, to, duration, Quaternion.Slerp, q => t.Rotation = q), ease, t);

    private static Tween RotationTween(Transform t, Vector3 toEuler, float duration, RotateMode mode, bool local)
    {
        Action<Quaternion> set = local ? q => t.LocalRotation = q : q => t.Rotation = q;
        var startQ = local ? t.LocalRotation : t.Rotation;
        switch (mode)
        {
            case RotateMode.Shortest:
                return new ValueTween<Quaternion>(t.SceneObject, startQ, MathUtil.Euler(toEuler), duration, Quaternion.Slerp, set);
            case RotateMode.LocalAxisAdd:
                return new FloatTween(t.SceneObject, 0f, 1f, duration, k => set(startQ * MathUtil.Euler(toEuler * k)));
            default:
            {
                var from = MathUtil.ToEuler(startQ);
                var to = toEuler;
                if (mode == RotateMode.Fast)
                    to = from + new Vector3(MathUtil.DeltaAngle(from.X, toEuler.X), MathUtil.DeltaAngle(from.Y, toEuler.Y), MathUtil.DeltaAngle(from.Z, toEuler.Z));
                return new ValueTween<Vector3>(t.SceneObject, from, to, duration, LerpV3, e => set(MathUtil.Euler(e)));
            }
        }
    }

    public static Tween TweenColor(this IColorTarget target, Color to, float duration, Ease ease = Easing.Default) =>
        Start(new ValueTween<Color>(target.Owner, target.Color, to, duration, Color.Lerp, c => target.Color = c), ease, target);

    public static Tween TweenAlpha(this IColorTarget target, float to, float duration, Ease ease = Easing.Default) =>
        target.TweenColor(target.Color.WithAlpha(to), duration, ease);

    /// <summary>Tweens any float of an object in the scene; dies with <paramref name="owner"/>.</summary>
    public static Tween TweenFloat(this SceneObject owner, float from, float to, float duration, Action<float> setter, Ease ease = Easing.Default) =>
        Start(new FloatTween(owner, from, to, duration, setter), ease, owner);

    /// <summary>Kills the tweens of this transform (its pose tweens).</summary>
    public static int KillTweens(this Transform t, bool complete = false) => t.SceneObject.Scene?.Runtime.Tweens.Kill(t, complete) ?? 0;

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
