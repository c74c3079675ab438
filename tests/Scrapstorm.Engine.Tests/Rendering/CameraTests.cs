/*
 * Checks the camera's mapping between world and screen, and the choice of the main camera. Most
 * tests get a posed camera from MakeCamera and pass a window size to WorldToScreenPoint or
 * ScreenPointToRay, so no frame has to run. The test that leaves the size out needs a Host, which
 * carries the backend's size to the runtime as it runs a frame. Screen x grows to the right, y
 * grows downwards from the top edge, and z is the distance ahead of the camera.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Returns the runtime along with the camera so that a test can hand it to a Host.
    /// </summary>
    private static (Runtime, Camera) MakeCamera(Vector3 position, Vector3 lookAt, float fov = 60f)
    {
        var runtime = new Runtime();
        var obj = runtime.Scene.CreateObject("Main Camera");
        obj.Tag = "MainCamera";
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = fov;
        obj.Transform.Position = position;
        // Has to follow the position, since the direction to the target is taken from where the
        // camera stands.
        cam.LookAt(lookAt);
        return (runtime, cam);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 960)]
    [InlineData(1280, 720)]
    public void A_point_straight_ahead_lands_at_the_window_centre(int w, int h)
    {
        var (_, cam) = MakeCamera(new Vector3(3, 5, -10), new Vector3(-2, 1, 7));
        var ahead = cam.Transform.Position + cam.Transform.Forward * 25f;
        var p = cam.WorldToScreenPoint(ahead, w, h);
        Assert.Equal(w / 2f, p.X, 2);
        Assert.Equal(h / 2f, p.Y, 2);
        // Depth comes back in world units, matching the 25 units stepped along Forward.
        Assert.Equal(25f, p.Z, 2);
    }

    [Fact]
    public void The_screen_point_follows_the_runtime_screen_size_and_rescales_with_it()
    {
        var (runtime, cam) = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        using var host = new Host(new HeadlessBackend(540, 960), runtime);
        // Runs once before the first projection, so that the runtime has taken over the 540 by 960
        // size.
        host.RunFrame();
        var point = new Vector3(1f, 1.5f, 10f);
        var small = cam.WorldToScreenPoint(point);
        var backend = (HeadlessBackend)host.Backend;
        backend.ScreenWidth = 1080;
        backend.ScreenHeight = 1920;
        // The new backend size counts only after another frame.
        host.RunFrame();
        var large = cam.WorldToScreenPoint(point);
        // Both sides double and the aspect ratio stays the same, so each coordinate exactly
        // doubles.
        Assert.Equal(small.X * 2f, large.X, 2);
        Assert.Equal(small.Y * 2f, large.Y, 2);
    }

    [Fact]
    public void Right_and_up_in_the_world_are_right_and_up_on_the_screen_when_looking_along_z()
    {
        var (_, cam) = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 10), 540, 960);
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 10), 540, 960);
        // The centre of a 540 by 960 window is (270, 480), so +x must land beyond 270 and +y above
        // 480, at a smaller y.
        Assert.True(right.X > 270f, $"+x drew at {right.X}");
        Assert.Equal(480f, right.Y, 2);
        Assert.True(up.Y < 480f, $"+y drew at {up.Y} (y grows downwards)");
    }

    [Fact]
    public void A_point_at_the_edge_of_the_vertical_field_of_view_lands_on_the_top_edge()
    {
        var (_, cam) = MakeCamera(Vector3.Zero, Vector3.UnitZ, fov: 90f);
        // With a 90° vertical field, a point 10 ahead and 10 up sits on the top edge.
        var p = cam.WorldToScreenPoint(new Vector3(0, 10, 10), 540, 960);
        Assert.Equal(0f, p.Y, 2);
    }

    [Theory]
    [InlineData(100, 200)]
    [InlineData(270, 480)]
    [InlineData(500, 900)]
    public void A_ray_through_a_pixel_projects_back_onto_that_pixel(float x, float y)
    {
        var (_, cam) = MakeCamera(new Vector3(0, 8, -12), new Vector3(0, 0, 10));
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(x, y), 540, 960);
        // Any distance along the ray would project to the same pixel; 30 just puts the point well
        // in front of the camera.
        var p = cam.WorldToScreenPoint(origin + dir * 30f, 540, 960);
        Assert.Equal(x, p.X, 1);
        Assert.Equal(y, p.Y, 1);
        Assert.Equal(1f, dir.Length(), 3);
    }

    [Fact]
    public void The_main_camera_is_the_active_one_tagged_for_it()
    {
        var runtime = new Runtime();
        // Created first and left untagged, so choosing the first camera would fail the check
        // below.
        var other = runtime.Scene.CreateObject("Other").AddComponent<Camera>();
        var mainObj = runtime.Scene.CreateObject("Main");
        mainObj.Tag = "MainCamera";
        var main = mainObj.AddComponent<Camera>();
        Assert.Same(main, runtime.Rendering.MainCamera);
        mainObj.SetActive(false);
        // With the tagged camera inactive, the choice falls back to an active camera without the
        // tag.
        Assert.Same(other, runtime.Rendering.MainCamera);
    }
}
