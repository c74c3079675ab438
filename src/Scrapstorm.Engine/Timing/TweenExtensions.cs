/*
 * Each public extension method turns a transform, colour target or setter into a running tween by
 * reading the current value as the start, or taking it from the caller for a plain float. The
 * start is fixed at the call, so later changes to the value do not move it. The tween manager
 * hands out a pooled state already marked running, the helper here fills in its end points, and
 * the returned handle is bound to that state's version. Nothing is written to the target until the
 * manager's next update, even with a duration of zero.
 */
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

/// <summary>Starting tweens: <c>part.Transform.TweenScale(Vector3.One, 0.3f, Ease.Linear).OnComplete(Done)</c>.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Throws for a null object as well as for one without a scene, so a failed start takes no
    /// state from the pool.
    /// </summary>
    private static TweenManager Manager(SceneObject? obj) =>
        obj?.Scene?.Runtime.Tweens ?? throw new InvalidOperationException($"cannot tween '{obj?.Name}': it is not in a live scene");

    /// <summary>
    /// The state comes back with its end points zeroed and its rotations at identity, so a caller
    /// sets just the fields its kind reads, and must do so before the next update applies them.
    /// </summary>
    internal static TweenState Start(TweenKind kind, SceneObject owner, object target, object id, float duration, Ease ease) =>
        Manager(owner).Start(kind, owner, target, id, duration, ease);

    /// <summary>
    /// The transform is both target and id, which is how KillTweens finds these tweens.
    /// </summary>
    private static Tween Vector(Transform t, TweenKind kind, Vector3 from, Vector3 to, float duration, Ease ease)
    {
        var s = Start(kind, t.SceneObject, t, t, duration, ease);
        s.From = new Vector4(from, 0f);
        s.To = new Vector4(to, 0f);
        return new Tween(s);
    }

    /// <summary>
    /// Only the X components carry the values, whichever axis is driven. The other two coordinates
    /// are read afresh at each step, so separate x and y tweens can run on one transform together,
    /// whereas a whole-vector tween overwrites all three.
    /// </summary>
    private static Tween Axis(Transform t, TweenKind kind, int axis, float from, float to, float duration, Ease ease)
    {
        var s = Start(kind, t.SceneObject, t, t, duration, ease);
        s.Axis = axis;
        s.From.X = from;
        s.To.X = to;
        return new Tween(s);
    }

    public static Tween TweenPosition(this Transform t, Vector3 to, float duration, Ease ease = Easing.Default) =>
        Vector(t, TweenKind.Position, t.Position, to, duration, ease);

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration, Ease ease = Easing.Default) =>
        Vector(t, TweenKind.LocalPosition, t.LocalPosition, to, duration, ease);

    /// <summary>Tweens one axis (0 = x, 1 = y, 2 = z) of the world position.</summary>
    public static Tween TweenPositionAxis(this Transform t, int axis, float to, float duration, Ease ease = Easing.Default) =>
        Axis(t, TweenKind.PositionAxis, axis, Get(t.Position, axis), to, duration, ease);

    public static Tween TweenLocalPositionAxis(this Transform t, int axis, float to, float duration, Ease ease = Easing.Default) =>
        Axis(t, TweenKind.LocalPositionAxis, axis, Get(t.LocalPosition, axis), to, duration, ease);

    public static Tween TweenPositionX(this Transform t, float to, float duration, Ease ease = Easing.Default) => t.TweenPositionAxis(0, to, duration, ease);
    public static Tween TweenPositionY(this Transform t, float to, float duration, Ease ease = Easing.Default) => t.TweenPositionAxis(1, to, duration, ease);
    public static Tween TweenPositionZ(this Transform t, float to, float duration, Ease ease = Easing.Default) => t.TweenPositionAxis(2, to, duration, ease);
    public static Tween TweenLocalPositionX(this Transform t, float to, float duration, Ease ease = Easing.Default) => t.TweenLocalPositionAxis(0, to, duration, ease);
    public static Tween TweenLocalPositionY(this Transform t, float to, float duration, Ease ease = Easing.Default) => t.TweenLocalPositionAxis(1, to, duration, ease);
    public static Tween TweenLocalPositionZ(this Transform t, float to, float duration, Ease ease = Easing.Default) => t.TweenLocalPositionAxis(2, to, duration, ease);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration, Ease ease = Easing.Default) =>
        Vector(t, TweenKind.Scale, t.LocalScale, to, duration, ease);

    public static Tween TweenScale(this Transform t, float to, float duration, Ease ease = Easing.Default) => t.TweenScale(new Vector3(to), duration, ease);

    /// <summary>Tweens the world rotation towards Euler angles (degrees).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Fast, Ease ease = Easing.Default) =>
        Rotate(t, toEuler, duration, mode, ease, local: false);

    /// <summary>Tweens the local rotation towards Euler angles (degrees).</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Fast, Ease ease = Easing.Default) =>
        Rotate(t, toEuler, duration, mode, ease, local: true);

    public static Tween TweenRotation(this Transform t, Quaternion to, float duration, Ease ease = Easing.Default)
    {
        var s = Start(TweenKind.Rotation, t.SceneObject, t, t, duration, ease);
        s.FromRotation = t.Rotation;
        s.ToRotation = to;
        return new Tween(s);
    }

    /// <summary>
    /// The flag picks which rotation is both read as the start and written at each step; the two
    /// must be in the same space or the first step would jump.
    /// </summary>
    private static Tween Rotate(Transform t, Vector3 toEuler, float duration, RotateMode mode, Ease ease, bool local)
    {
        var start = local ? t.LocalRotation : t.Rotation;
        switch (mode)
        {
            case RotateMode.Shortest:
                {
                    var s = Start(local ? TweenKind.LocalRotation : TweenKind.Rotation, t.SceneObject, t, t, duration, ease);
                    s.FromRotation = start;
                    // Whole turns are lost in the quaternion: 360 degrees about one axis is the
                    // same orientation as 0, so such a tween shows no spin.
                    s.ToRotation = MathUtil.Euler(toEuler);
                    return new Tween(s);
                }
            case RotateMode.LocalAxisAdd:
                {
                    var s = Start(local ? TweenKind.LocalAxisAdd : TweenKind.AxisAdd, t.SceneObject, t, t, duration, ease);
                    s.FromRotation = start;
                    // From stays at zero, so the added angles grow from nothing: with 90 on Y, a
                    // linear tween halfway through applies the start rotation times a 45 degree
                    // turn.
                    s.To = new Vector4(toEuler, 0f);
                    return new Tween(s);
                }
            default:
                {
                    var from = MathUtil.ToEuler(start);
                    var to = toEuler;
                    // The end is rebuilt as start plus shortest difference: from 350 to 10 the
                    // difference is 20, so the end becomes 370 and the angle does not run back
                    // through 340 degrees. FastBeyond360 skips this, so 0 to 720 makes two full
                    // turns.
                    if (mode == RotateMode.Fast)
                        to = from + new Vector3(MathUtil.DeltaAngle(from.X, toEuler.X), MathUtil.DeltaAngle(from.Y, toEuler.Y), MathUtil.DeltaAngle(from.Z, toEuler.Z));
                    return Vector(t, local ? TweenKind.LocalEuler : TweenKind.Euler, from, to, duration, ease);
                }
        }
    }

    /// <summary>
    /// The id is the colour target itself, so KillTweens on its transform leaves this tween
    /// running.
    /// </summary>
    public static Tween TweenColor(this IColorTarget target, Color to, float duration, Ease ease = Easing.Default)
    {
        var owner = target.Owner;
        var s = Manager(owner).Start(TweenKind.Color, owner, target, target, duration, ease);
        var c = target.Color;
        s.From = new Vector4(c.R, c.G, c.B, c.A);
        s.To = new Vector4(to.R, to.G, to.B, to.A);
        return new Tween(s);
    }

    /// <summary>
    /// Red, green and blue are captured now and written back at each step, so a colour set
    /// meanwhile is overwritten.
    /// </summary>
    public static Tween TweenAlpha(this IColorTarget target, float to, float duration, Ease ease = Easing.Default) =>
        target.TweenColor(target.Color.WithAlpha(to), duration, ease);

    /// <summary>Tweens any float of an object in the scene through <paramref name="setter"/>; dies with <paramref name="owner"/>.</summary>
    public static Tween TweenFloat(this SceneObject owner, float from, float to, float duration, Action<float> setter, Ease ease = Easing.Default)
    {
        // The owner is also target and id, so killing by the scene object stops this tween but
        // KillTweens on its transform does not.
        var s = Start(TweenKind.Float, owner, owner, owner, duration, ease);
        s.Setter = setter;
        s.From.X = from;
        s.To.X = to;
        return new Tween(s);
    }

    /// <summary>Kills the tweens of this transform (its pose tweens).</summary>
    public static int KillTweens(this Transform t, bool complete = false) => t.SceneObject.Scene?.Runtime.Tweens.Kill(t, complete) ?? 0;

    /// <summary>
    /// Any axis other than 0 or 1 means z, matching how the tween state writes the axis back.
    /// </summary>
    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
