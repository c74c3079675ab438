using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>How a camera fills the window before drawing the scene.</summary>
public enum CameraClear
{
    /// <summary>The sky gradient of the render settings.</summary>
    Sky,
    /// <summary>One flat colour, <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// A perspective camera at its object's pose, looking along the object's forward (+z) axis with +x to the
/// right of the window. Screen points are window pixels with the origin top-left and y growing downwards,
/// the same as the pointer's.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public CameraClear ClearFlags = CameraClear.Sky;
    public Color BackgroundColor = new(0.19f, 0.30f, 0.47f);
    /// <summary>
    /// Added to the camera's position only when the scene is drawn (a shake). Projections, rays and everything
    /// the game steps read use the transform alone.
    /// </summary>
    public Vector3 DrawOffset;
    /// <summary>
    /// A turn in the camera's own axes applied only when the scene is drawn (a shake that moves the whole picture
    /// by the same few pixels, near and far). Like <see cref="DrawOffset"/>, nothing the game steps reads it.
    /// </summary>
    public Quaternion DrawTurn = Quaternion.Identity;

    /// <summary>The rotation the scene is drawn with: the transform's, turned by <see cref="DrawTurn"/>.</summary>
    public Quaternion DrawRotation => Transform.Rotation * DrawTurn;

    /// <summary>Pixels in the window per radian of turn at the centre of a window <paramref name="screenHeight"/> high.</summary>
    public float PixelsPerRadian(int screenHeight) => Math.Max(1, screenHeight) * 0.5f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    public void LookAt(Vector3 target) => Transform.LookAt(target);

    /// <summary>
    /// Window pixel position of a world point for the current screen size; z is the distance in front of
    /// the camera along its forward axis (negative when the point is behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var sys = Runtime.System;
        return WorldToScreenPoint(world, sys.ScreenWidth, sys.ScreenHeight);
    }

    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight) =>
        Project(Transform.Position, Transform.Rotation, FieldOfView, world, screenWidth, screenHeight);

    /// <summary>The ray from the camera through a window pixel: origin on the near plane, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var sys = Runtime.System;
        return ScreenPointToRay(screen, sys.ScreenWidth, sys.ScreenHeight);
    }

    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, int screenWidth, int screenHeight)
    {
        float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float aspect = screenWidth / (float)Math.Max(1, screenHeight);
        float nx = 2f * screen.X / Math.Max(1, screenWidth) - 1f;
        float ny = 1f - 2f * screen.Y / Math.Max(1, screenHeight);
        var local = Vector3.Normalize(new Vector3(nx * aspect / f, ny / f, 1f));
        var dir = Vector3.Transform(local, Transform.Rotation);
        return (Transform.Position + dir * (NearClip / local.Z), dir);
    }

    /// <summary>The projection behind <see cref="WorldToScreenPoint(Vector3)"/>, for a pose given directly.</summary>
    public static Vector3 Project(Vector3 cameraPosition, Quaternion cameraRotation, float verticalFovDegrees, Vector3 world, int screenWidth, int screenHeight)
    {
        var v = Vector3.Transform(world - cameraPosition, Quaternion.Inverse(cameraRotation));
        float f = 1f / MathF.Tan(verticalFovDegrees * MathUtil.Deg2Rad * 0.5f);
        float aspect = screenWidth / (float)Math.Max(1, screenHeight);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float nx = v.X * f / aspect / z;
        float ny = v.Y * f / z;
        return new Vector3((nx + 1f) * 0.5f * screenWidth, (1f - ny) * 0.5f * screenHeight, v.Z);
    }

    protected override void OnActivate() => Runtime.Rendering.Add(this);
    protected override void OnDeactivate() => SceneObject.Scene?.Runtime.Rendering.Remove(this);
}
