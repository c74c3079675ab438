/*
 * Tests keyboard state, the KeyDragInput that turns held direction keys into a pointer drag, and
 * the fitting of the play area into a window. The drag tests go through DragHost, which puts
 * KeyDragInput between the scripted input and the host; the runtime then sees one pointer,
 * whichever of the two is driving it. Input is scripted between frames and takes effect in the
 * next one, so the tests count frames exactly. The last test covers a minimised window, which must
 * stop both frames and time.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests;

/// <summary>Keys as the runtime sees them, and direction keys turned into a drag of the pointer.</summary>
public class KeyboardAndDragTests
{
    /// <summary>
    /// Grip is a share of the play area, so at 540x960 a drag starts at (270, 720). Speed is in
    /// widths per second. The caller owns the returned TestHost and must dispose it.
    /// </summary>
    private static (TestHost Test, ScriptedInput Keys) DragHost(Func<bool>? allowed = null, int width = 540, int height = 960)
    {
        var test = new TestHost(width: width, height: height);
        test.Host.Input = new KeyDragInput(test.Input, test.Runtime) { Speed = 0.5f, Grip = new Vector2(0.5f, 0.75f), Allowed = allowed };
        return (test, test.Input);
    }

    [Fact]
    public void A_pressed_key_is_seen_once_and_held_until_released()
    {
        using var test = new TestHost();
        test.Input.PressKey(Keys.Escape);
        test.Frames();
        Assert.True(test.Runtime.Keyboard.WentDown(Keys.Escape));
        Assert.True(test.Runtime.Keyboard.IsHeld(Keys.Escape));
        test.Frames();
        Assert.False(test.Runtime.Keyboard.WentDown(Keys.Escape));
        Assert.True(test.Runtime.Keyboard.IsHeld(Keys.Escape));
        test.Input.ReleaseKey(Keys.Escape);
        // Pressed and released before the next frame, the key still has to be reported as gone
        // down, though it is not held.
        test.Input.TapKey(Keys.F11);
        test.Frames();
        Assert.False(test.Runtime.Keyboard.IsHeld(Keys.Escape));
        Assert.True(test.Runtime.Keyboard.WentDown(Keys.F11));
        Assert.False(test.Runtime.Keyboard.IsHeld(Keys.F11));
    }

    [Theory]
    [InlineData(Keys.Right, 1, 0)]
    [InlineData(Keys.D, 1, 0)]
    [InlineData(Keys.Left, -1, 0)]
    [InlineData(Keys.A, -1, 0)]
    [InlineData(Keys.Up, 0, -1)]
    [InlineData(Keys.Down, 0, 1)]
    [InlineData(Keys.Left | Keys.Right, 0, 0)]
    public void A_held_direction_key_drags_the_pointer_from_the_grip_at_a_share_of_the_width_per_second(Keys key, int dx, int dy)
    {
        var (test, input) = DragHost();
        // Gives the host that came out of the tuple an owner, so that it is disposed when the test
        // ends.
        using var _ = test;
        var pointer = test.Runtime.Pointer;
        input.PressKey(key);
        test.Frames();
        var grip = new Vector2(270, 720);
        // This holds for Left and Right together as well: they cancel out, but the pointer still
        // goes down and rests at the grip.
        Assert.True(pointer.Down && pointer.Held);
        Assert.Equal(grip, pointer.Position);
        test.Frames(30);
        Assert.True(pointer.Held && !pointer.Down);
        // Half the play area's width a second, for half a second.
        var moved = pointer.Position - grip;
        // 540 pixels * 0.5 a second * 30 frames of 1/60 second = 135. The first frame just puts
        // the pointer down at the grip, so it adds no movement. Up and down use the width too,
        // hence the same 135.
        Assert.Equal(dx * 135f, moved.X, 0.01f);
        Assert.Equal(dy * 135f, moved.Y, 0.01f);
        input.ReleaseKey(key);
        test.Frames();
        Assert.True(pointer.Up && !pointer.Held);
        test.Frames();
        Assert.False(pointer.Up || pointer.Held || pointer.Down);
    }

    [Fact]
    public void The_real_pointer_wins_while_held_and_counts_again_only_from_its_next_press_after_a_key_drag()
    {
        var (test, input) = DragHost();
        using var _ = test;
        var pointer = test.Runtime.Pointer;
        input.Press(new Vector2(10, 10));
        input.PressKey(Keys.Right);
        test.Frames(3);
        Assert.Equal(new Vector2(10, 10), pointer.Position);
        input.Release();
        // The real pointer's release gets a frame of its own, so the game sees one drag end before
        // the next begins.
        test.Frames();
        Assert.True(pointer.Up);
        test.Frames();
        Assert.True(pointer.Down);       // the key drag starts once the real pointer is up
        input.Press(new Vector2(400, 400));
        test.Frames();
        Assert.True(pointer.Held);
        // The real press during a key drag must not make the pointer jump.
        Assert.NotEqual(new Vector2(400, 400), pointer.Position);
        input.ReleaseKey(Keys.Right);
        test.Frames();
        Assert.True(pointer.Up);
        test.Frames(2);
        Assert.False(pointer.Held);      // the button still held from before is not a drag
        // Letting go and pressing again is what hands the pointer back to the real button.
        input.Release();
        test.Frames();
        input.Press(new Vector2(50, 60));
        test.Frames();
        Assert.True(pointer.Down && pointer.Held);
        Assert.Equal(new Vector2(50, 60), pointer.Position);
    }

    [Fact]
    public void No_key_drag_starts_while_not_allowed_and_keys_still_come_through()
    {
        bool allowed = false;
        // The lambda reads the variable anew at every call, so setting it to true further down
        // lets the drag start with the key still held, without a new press.
        var (test, input) = DragHost(() => allowed);
        using var _ = test;
        input.PressKey(Keys.Right);
        test.Frames(5);
        Assert.False(test.Runtime.Pointer.Held);
        Assert.True(test.Runtime.Keyboard.IsHeld(Keys.Right));
        allowed = true;
        test.Frames();
        Assert.True(test.Runtime.Pointer.Down);
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(720, 960, 0, 0, 720, 960)]
    [InlineData(1400, 800, 400, 0, 600, 800)]
    [InlineData(961, 960, 120, 0, 720, 960)]
    [InlineData(1920, 1080, 555, 0, 810, 1080)]
    [InlineData(3840, 2160, 1110, 0, 1620, 2160)]
    [InlineData(800, 600, 175, 0, 450, 600)]
    [InlineData(200, 200, 25, 0, 150, 200)]
    // Narrower than a phone: the phone's shape across the whole width, bars above and below.
    [InlineData(400, 1200, 0, 244, 400, 711)]
    [InlineData(300, 900, 0, 183, 300, 533)]
    [InlineData(200, 960, 0, 302, 200, 356)]
    [InlineData(270, 480, 0, 0, 270, 480)]
    public void The_play_area_is_the_window_while_its_shape_is_between_a_phones_and_a_tablets_and_else_a_centred_part_of_the_nearest(int w, int h, int x, int y, int pw, int ph)
    {
        // In a wide window the height is kept and the width cut to three quarters of it: 1920x1080
        // gives 1080 * 3 / 4 = 810, placed at (1920 - 810) / 2 = 555. In a narrow one the width is
        // kept: 400 * 16 / 9 gives 711 rows, and the odd half pixel of the 244.5 above is dropped.
        Assert.Equal(new PlayArea(x, y, pw, ph), PlayArea.Fit(w, h));
        using var test = new TestHost(width: w, height: h);
        // The runtime is told the size of the play area, not of the window, so game code does not
        // see the bars.
        Assert.Equal((pw, ph), (test.Runtime.System.ScreenWidth, test.Runtime.System.ScreenHeight));
    }

    [Theory]
    [InlineData(1200, 1000, 330, 20, 1f)]       // room to spare: its own size, centred
    [InlineData(540, 960, 0, 0, 1f)]
    [InlineData(270, 480, 0, 0, 0.5f)]          // too small: scaled down whole
    [InlineData(800, 600, 231, 0, 0.625f)]
    [InlineData(1280, 720, 437, 0, 0.75f)]
    [InlineData(300, 900, 0, 183, 0.5555556f)]
    public void A_play_area_of_fixed_size_is_shown_whole_in_any_window(int w, int h, int x, int y, float scale)
    {
        var area = PlayArea.Centered(540, 960, w, h);
        // The size the game works with stays fixed; position and scale alone adapt to the window.
        // For 800x600 the scale is 600 / 960 = 0.625, the shown width 337.5, and the left edge
        // (800 - 337.5) / 2, cut to 231. The scale does not go above 1.
        Assert.Equal((540, 960), (area.Width, area.Height));
        Assert.Equal((x, y), (area.X, area.Y));
        Assert.Equal(scale, area.Scale, 5);
        Assert.True(area.X >= 0 && area.Y >= 0 && area.X + area.ShownWidth <= w && area.Y + area.ShownHeight <= h, $"{area} leaves the {w}x{h} window");
    }

    private sealed class Counter : Component
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    [Fact]
    public void While_the_window_is_minimised_no_frame_runs_and_no_time_passes()
    {
        using var test = new TestHost();
        var counter = test.Scene.CreateObject("c").AddComponent<Counter>();
        test.Frames(3);
        double time = test.Runtime.Clock.UnscaledTimeAsDouble;
        test.Backend.IsMinimized = true;
        // Twenty frames are asked for while minimised, and none may reach the components or move
        // the clock.
        test.Frames(20);
        Assert.Equal(3, counter.Updates);
        Assert.Equal(time, test.Runtime.Clock.UnscaledTimeAsDouble);
        test.Backend.IsMinimized = false;
        // Run reports the frames that really ran; 3 from before and these 4 make the 7 updates
        // checked next.
        Assert.Equal(4, test.Host.Run(maxFrames: 4));
        Assert.Equal(7, counter.Updates);
    }
}
