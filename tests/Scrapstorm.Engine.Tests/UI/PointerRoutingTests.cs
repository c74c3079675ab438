/*
 * Checks which element a press reaches and when a button or slider reacts. The fixture's Tap runs
 * a frame first and then taps; tests that need a press, a move and a release apart drive
 * ScriptedInput themselves, with a frame after each step. Input is judged against the layout of
 * the last frame shown, so the interface must have been shown before a press can hit it. The
 * window is 540×960 at half scale, so sizes in reference units are halved on screen.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// The middle of the fixture's default window, where an element anchored to the centre with no
    /// offset has its own middle.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void A_tap_on_an_uncovered_button_fires_it_once()
    {
        using var ui = new UIFixture();
        int clicks = 0;
        // On screen the button is 200×100 pixels, from (170, 430) to (370, 530), so (10, 10)
        // misses it.
        ui.Button("Play", Vector2.Zero, new Vector2(400, 200), () => clicks++);
        ui.Tap(Centre);
        Assert.Equal(1, clicks);
        ui.Tap(new Vector2(10, 10)); // beside it
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_tap_on_a_button_under_a_blocking_image_does_nothing_until_the_image_goes()
    {
        using var ui = new UIFixture();
        int clicks = 0;
        ui.Button("Play", Vector2.Zero, new Vector2(400, 200), () => clicks++);
        // Created after the button on the same canvas, so it lies on top.
        var blocker = ui.Element("Block").Stretch().SceneObject.AddComponent<Image>();
        blocker.Color = Color.Clear; // invisible still blocks

        ui.Tap(Centre);
        Assert.Equal(0, clicks);

        blocker.SceneObject.SetActive(false);
        // Tap runs a frame before pressing, so the blocker is already out of the layout when the
        // press lands.
        ui.Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Images_that_do_not_take_the_pointer_and_text_let_taps_through()
    {
        using var ui = new UIFixture();
        int clicks = 0;
        ui.Button("Play", Vector2.Zero, new Vector2(400, 200), () => clicks++);
        // Both layers cover the button as later siblings. The image has to opt out of the pointer,
        // while the text lets it through without any setting.
        ui.Element("Glow").Stretch().SceneObject.AddComponent<Image>().RaycastTarget = false;
        ui.Element("Label").Stretch().SceneObject.AddComponent<Text>().Value = "PLAY";
        ui.Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_button_that_cannot_be_used_takes_the_tap_without_firing(bool buttonInteractable, bool groupInteractable)
    {
        using var ui = new UIFixture();
        int clicks = 0, menuTaps = 0;
        var menu = ui.Element("Menu").Stretch();
        menu.SceneObject.AddComponent<Image>();
        // Sits on the button's parent, so it would count a tap that the disabled button let
        // through.
        menu.SceneObject.AddComponent<TapCounter>().OnDown = () => menuTaps++;
        // The group is on the menu, so in the second row the button is disabled only through its
        // parent.
        menu.SceneObject.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        var b = ui.Button("Settings", Vector2.Zero, new Vector2(200, 200), () => clicks++, menu.Transform);
        b.Interactable = buttonInteractable;
        ui.Tap(Centre);
        Assert.Equal(0, clicks);
        Assert.Equal(0, menuTaps);
    }

    [Fact]
    public void Pointer_down_goes_to_the_menu_beneath_except_where_its_buttons_take_it()
    {
        using var ui = new UIFixture();
        int menuTaps = 0, clicks = 0;
        var menu = ui.Element("Menu").Stretch();
        menu.SceneObject.AddComponent<Image>();
        menu.SceneObject.AddComponent<TapCounter>().OnDown = () => menuTaps++;
        // The offset of 600 is 300 pixels, so the button's middle is at (270, 780), well clear of
        // Centre.
        ui.Button("Store", new Vector2(0, 600), new Vector2(300, 150), () => clicks++, menu.Transform);

        ui.Tap(Centre);
        Assert.Equal((1, 0), (menuTaps, clicks));
        ui.Tap(new Vector2(270, 480 + 300));
        // The menu's count stays at 1: the button keeps the press and does not pass it up to its
        // parent.
        Assert.Equal((1, 1), (menuTaps, clicks));
    }

    [Fact]
    public void A_press_that_slides_off_the_button_before_release_does_not_fire()
    {
        using var ui = new UIFixture();
        int clicks = 0;
        var b = ui.Button("Play", Vector2.Zero, new Vector2(400, 200), () => clicks++);
        // The press goes straight to the input, without Tap, so the button must be shown first.
        ui.Show();
        ui.Input.Press(Centre);
        ui.Host.RunFrame();
        Assert.True(b.IsPressed);
        // Outside the button, which starts at x = 170 and y = 430.
        ui.Input.MoveTo(new Vector2(20, 20));
        ui.Host.RunFrame();
        ui.Input.Release();
        ui.Host.RunFrame();
        Assert.Equal(0, clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void A_higher_canvas_blocks_the_one_below()
    {
        using var ui = new UIFixture();
        int clicks = 0;
        ui.Button("Play", Vector2.Zero, new Vector2(400, 200), () => clicks++);
        var popupObj = ui.Runtime.Scene.CreateObject("Popup");
        // Sorting above the fixture's canvas is what puts the shade over the button. The shade
        // needs no handler of its own to block.
        popupObj.AddComponent<Canvas>().SortOrder = 10;
        ui.Element("Shade", popupObj.Transform).Stretch().SceneObject.AddComponent<Image>();
        ui.Tap(Centre);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_from_the_pointer()
    {
        using var ui = new UIFixture();
        var bar = ui.Element("Bar").Place(new Vector2(0.5f), Vector2.Zero, new Vector2(800, 80));
        bar.SceneObject.AddComponent<Image>();
        var slider = bar.SceneObject.AddComponent<Slider>();
        // Outside the slider's range, so a listener that was never called cannot pass for a real
        // value.
        float seen = -1;
        slider.OnValueChanged.Add(v => seen = v);
        ui.Show();
        ui.Input.Press(new Vector2(70, 480));
        ui.Host.RunFrame();
        Assert.Equal(0f, slider.Value, 3);
        ui.Input.MoveTo(new Vector2(370, 480));
        ui.Host.RunFrame();
        // The bar is 400 pixels wide and runs from x = 70 to 470, so (370 - 70) / 400 = 0.75.
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.75f, seen, 3);
    }

    [Fact]
    public void A_raised_button_presses_its_face_and_label_down_into_its_edge_while_held()
    {
        using var ui = new UIFixture();
        var b = ui.Button("Play", Vector2.Zero, new Vector2(400, 200), () => { });
        b.GetComponent<Image>()!.Edge = 20f;
        // A child of the button, so its rectangle shows whether the pressed offset reaches the
        // button's children.
        var label = ui.Element("Label", b.Transform).Stretch();
        label.SceneObject.AddComponent<Text>().Value = "PLAY";
        ui.Host.RunFrame();
        float restY = label.ScreenRect.Y;

        ui.Input.Press(Centre);
        ui.Host.RunFrame();
        Assert.Equal(restY + 10f, label.ScreenRect.Y, 2); // 20 reference units at half scale
        Assert.NotEqual(Color.White, b.GetComponent<Image>()!.StateTint);

        ui.Input.Release();
        ui.Host.RunFrame();
        Assert.Equal(restY, label.ScreenRect.Y, 2);
    }

    [Fact]
    public void Element_positions_are_current_from_the_first_frame_without_any_pointer_event()
    {
        using var ui = new UIFixture();
        var counter = ui.Element("CoinTransform").Place(new Vector2(1, 0), new Vector2(-100, 100), new Vector2(80, 80));
        ui.Host.RunFrame();
        // Anchored to the top-right corner: (540, 0) plus half of (-100, 100) is (490, 50). The
        // frame alone must have laid it out, as Layout() is not called here.
        Assert.Equal(new Vector3(540 - 50, 50, 0), counter.Transform.Position);
    }

    [Fact]
    public void A_tap_hits_the_layout_the_player_saw_not_one_the_frame_has_not_shown()
    {
        using var ui = new UIFixture();
        int clicks = 0;
        var b = ui.Button("Play", Vector2.Zero, new Vector2(400, 200), () => clicks++);
        ui.Show();
        // Moved after the last frame was drawn: the player still sees it in the middle.
        b.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 700);
        ui.Input.Tap(Centre);
        // Within the frame the tap is resolved first, against the old layout, and the layout is
        // renewed afterwards.
        ui.Host.RunFrame();
        Assert.Equal(1, clicks);
        Assert.False(ui.Runtime.UI.IsPointerOverUI(Centre));   // this frame laid it out where it now is
        // 700 units at half scale are 350 pixels further down.
        Assert.True(ui.Runtime.UI.IsPointerOverUI(Centre + new Vector2(0, 350)));
    }

    [Fact]
    public void A_button_added_this_frame_takes_no_tap_until_it_has_been_shown()
    {
        using var ui = new UIFixture();
        ui.Show();
        int clicks = 0;
        ui.Button("Play", Vector2.Zero, new Vector2(400, 200), () => clicks++);
        ui.Input.Tap(Centre);
        // This frame handles the tap before it first lays the button out, so only the second tap
        // finds it.
        ui.Host.RunFrame();
        Assert.Equal(0, clicks);
        ui.Input.Tap(Centre);
        ui.Host.RunFrame();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Counts nothing itself: it forwards each pointer-down to OnDown, which may be left null, so a
    /// test can see whether the press reached this object.
    /// </summary>
    private sealed class TapCounter : Component, IPointerDownHandler
    {
        public Action? OnDown;
        public void OnPointerDown(PointerEventData eventData) => OnDown?.Invoke();
    }
}
