/*
 * Brings up a screen in a started game, lets it settle and reads back what a player would see or
 * hear: draw list items, screen rectangles, colours and recorded sounds. The label check rests on
 * the colour helpers: Multiply applies a graphic's state tint, Behind stacks the images under a
 * label with Over, and Contrast compares the two colours through Luminance. The other tests find
 * their objects by name, so renaming a child such as Knob, Icon or NoVideoNote breaks them.
 */
using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>
/// What the screens show, read from the laid-out draw list the window draws: labels that can be read, toggles
/// whose knob says their state, the timer inside its slot, result rows that say what they count, the car wearing
/// the store's choice, the advert buttons' note when no video is ready, and the reward moments' sounds.
/// </summary>
public sealed class ScreenLookTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Relative luminance as WCAG defines it: each sRGB channel is made linear and then weighted,
    /// giving 0 for black and 1 for white. Alpha is ignored, so colours should be blended first.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    /// <summary>
    /// The lighter colour goes on top, so the order of the arguments does not matter. White against
    /// black gives 1.05 / 0.05 = 21, and equal colours give 1.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Blends onto an opaque background, so the result is opaque too. White with A 0.5 drawn at
    /// alpha 0.5 covers a quarter: over black it gives 0.25 in each channel.
    /// </summary>
    private static Color Over(Color top, float alpha, Color under)
    {
        float a = top.A * alpha;
        return new Color(top.R * a + under.R * (1 - a), top.G * a + under.G * (1 - a), top.B * a + under.B * (1 - a), 1f);
    }

    /// <summary>
    /// The colour behind the middle of the draw list's item <paramref name="index"/>: every plain or rounded image drawn
    /// before it that covers that point, laid over <paramref name="scene"/> (what the world behind the interface shows).
    /// </summary>
    private static Color Behind(IReadOnlyList<UIDrawItem> items, int index, Color scene)
    {
        var p = items[index].ScreenRect.Center;
        var c = scene;
        // Goes from the first item drawn to the last one before the label, because each layer is
        // blended onto the result of those below it.
        for (int i = 0; i < index; i++)
        {
            var it = items[i];
            // A textured image is left out because its Color does not tell what its pixels look
            // like.
            if (it.Graphic is not Image im || im.Sprite?.Shape == SpriteShape.Texture || !it.ScreenRect.Contains(p)) continue;
            // A partly filled image may not reach the point, so it counts only when full.
            if (im.Type == ImageType.Filled && im.FillAmount < 0.999f) continue;
            if (im.Sprite?.Shape == SpriteShape.Circle)
            {
                // Dividing by the half size turns the ellipse into a unit circle. A corner of the
                // rectangle becomes (1, 1) with squared length 2, so it lies outside.
                var d = (p - it.ScreenRect.Center) / (it.ScreenRect.Size / 2f);
                if (d.LengthSquared() > 1f) continue;
            }
            c = Over(Multiply(im.Color, im.StateTint), it.Alpha, c);
        }
        return c;
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Text wrapped in an outline this thick (3 pixels at 540×960) reads against its outline, whatever is behind it.</summary>
    private const float HeadlineOutline = UIBuilder.ReadableOutline;

    public static TheoryData<UIPrefabNames> Screens => new()
    {
        UIPrefabNames.MainMenu, UIPrefabNames.UIGameplay, UIPrefabNames.UIStore, UIPrefabNames.UIChestReward,
        UIPrefabNames.UILevelSuccess, UIPrefabNames.UILevelFail, UIPrefabNames.UIPopupSettings,
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_label_meets_four_and_a_half_to_one_against_what_is_behind_it(UIPrefabNames screen)
    {
        using var run = UITestKit.StartedAtMenu(_dir, out _);
        var ui = UIManager.Instance!;
        if (screen == UIPrefabNames.UIPopupSettings) ui.UIPopupCreatePrefabs(screen);
        else ui.UICreatePrefabs(screen);
        // Four seconds is enough for the no-thanks buttons, which stay hidden for three, to be on
        // screen and checked as well.
        run.Seconds(4);
        var items = run.Runtime.UI.DrawList;
        var faults = new List<string>();
        for (int i = 0; i < items.Count; i++)
        {
            // Blank labels and those still mostly faded out are skipped, as there is nothing there
            // to read.
            if (items[i].Graphic is not Text t || t.Chars.IsEmpty || t.Chars.IsWhiteSpace() || items[i].Alpha < 0.5f) continue;
            var face = Multiply(t.Color, t.StateTint);
            if (t.OutlineWidth >= HeadlineOutline && Contrast(face, t.OutlineColor) >= 4.5) continue;
            // The world behind the interface may be bright sky or dark road: both must do.
            double worst = Math.Min(Contrast(face, Behind(items, i, Color.White)), Contrast(face, Behind(items, i, Color.Black)));
            if (worst < 4.5) faults.Add($"{t.SceneObject.Name} \"{t.Chars.ToString()}\" {worst:0.0}:1");
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    [Fact]
    public void The_toggles_knobs_stand_at_the_end_their_state_says_and_slide_there_when_pressed()
    {
        using var run = UITestKit.StartedAtMenu(_dir, out _);
        UIManager.Instance!.UIPopupCreatePrefabs(UIPrefabNames.UIPopupSettings);
        run.Seconds(1);
        var popup = run.Runtime.Scene.FindObjectOfType<UIPopupSettings>()!;
        var knob = popup.VibrateButtonImage!.Transform.Find("Knob")!.SceneObject.GetComponent<RectTransform>()!;
        var toggle = popup.VibrateButtonImage.RectTransform!;
        Assert.True(run.Platform.Haptics.Enabled);
        // The knob's centre is compared with the track's centre, and the 10 pixel margin keeps a
        // knob resting near the middle from passing as either state.
        Assert.True(knob.ScreenRect.Center.X > toggle.ScreenRect.Center.X + 10f, "on, the knob is not at the right");
        UITestKit.Tap(run, popup.VibrateButtonImage.SceneObject);
        run.Seconds(0.5);
        Assert.False(run.Platform.Haptics.Enabled);
        Assert.True(knob.ScreenRect.Center.X < toggle.ScreenRect.Center.X - 10f, "off, the knob is not at the left");
        Assert.True(knob.ScreenRect.X >= toggle.ScreenRect.X - 1f, "the knob left its track");
    }

    [Fact]
    public void The_fire_timer_at_the_top_of_its_pulse_stays_clear_of_the_coin_counter_and_the_settings_button()
    {
        using var run = CarTestKit.AtStart(_dir);
        var hud = CarTestKit.Drive(run);
        var panel = hud.TimeText!.Transform.Parent!;
        panel.SceneObject.SetActive(true);
        // Sets the largest scale of the pulse by hand instead of waiting for it; the frame that
        // follows lays the panel out again before its rectangle is read.
        panel.LocalScale = new Vector3(1.25f);
        run.Frames();
        var timer = panel.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var coins = UITestKit.Child(hud.SceneObject, "CoinPanel").GetComponent<RectTransform>()!.ScreenRect;
        var settings = hud.SettingButton!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        // From left to right the order must be settings button, timer, coins, so one edge is
        // checked on each side of the timer.
        Assert.True(timer.X + timer.Width < coins.X, $"timer {timer} runs under the coins {coins}");
        Assert.True(timer.X > settings.X + settings.Width, $"timer {timer} runs under the settings button {settings}");
    }

    [Fact]
    public void Each_row_of_the_success_panel_has_an_icon_and_says_what_it_counts()
    {
        using var run = UITestKit.StartedAtMenu(_dir, out _);
        UIManager.Instance!.UICreatePrefabs(UIPrefabNames.UILevelSuccess);
        run.Seconds(1);
        var screen = run.Runtime.Scene.FindObjectOfType<UILevelSuccess>()!;
        foreach (var (row, word) in new[] { ("CoinRow", "COINS"), ("KeyRow", "KEYS"), ("CollectRow", "PARTS") })
        {
            var o = UITestKit.Child(screen.SceneObject, row);
            Assert.NotNull(o.Transform.Find("Icon"));
            Assert.Equal(word, o.Transform.Find("Word")!.SceneObject.GetComponent<Text>()!.Value);
        }
    }

    [Fact]
    public void A_car_chosen_in_the_store_is_worn_by_the_car_behind_the_menu_at_once()
    {
        using var run = UITestKit.StartedAtMenu(_dir, out _);
        // The renderer is fetched once and kept, so the checks below hold only if this same car is
        // repainted.
        var body = MovableScript.Instance!.MainCar!.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!;
        var before = body.Color;
        UIManager.Instance!.UICreatePrefabs(UIPrefabNames.UIStore);
        run.Seconds(1);
        var store = run.Runtime.Scene.FindObjectOfType<UIStore>()!;
        var cars = store.CurrentCategory!;
        // Looks for a car whose body colour differs from the present one, since choosing one of
        // the same colour would prove nothing.
        int other = cars.items.FindIndex(i => StoreCatalogue.FindCar(i.ItemName) is { } look && look.Body != before);
        Assert.True(other >= 0);
        // Marks the car as owned and rebuilds the list from the saved data, so it can be chosen
        // without a purchase.
        cars.items[other].isBuyed = true;
        store.SaveDataset(true);
        store.CreateItems(0);
        store.SetSelect(other);
        Assert.Equal(StoreCatalogue.FindCar(cars.items[other].ItemName)!.Body, body.Color);
        // The colour must also survive the change back to the menu.
        UIManager.Instance.UICreatePrefabs(UIPrefabNames.MainMenu);
        run.Seconds(1);
        Assert.Equal(StoreCatalogue.FindCar(cars.items[other].ItemName)!.Body, body.Color);
    }

    [Theory]
    [InlineData(UIPrefabNames.UILevelSuccess)]
    [InlineData(UIPrefabNames.UILevelFail)]
    [InlineData(UIPrefabNames.UIStore)]
    [InlineData(UIPrefabNames.UIChestReward)]
    public void An_advert_button_with_no_video_ready_says_so_for_a_moment(UIPrefabNames screen)
    {
        // The mode is set before the game starts, so no video is ready at any time in the test.
        using var run = new GameRun(_dir.Path, beforeStart: r => ((LocalAdverts)GamePlatform.Of(r).Adverts).Mode = AdvertMode.Unavailable);
        run.Seconds(1.5);
        UIManager.Instance!.UICreatePrefabs(screen);
        run.Seconds(1);
        var root = UIManager.Instance.UIPrefabCreateTransform!.GetChild(0).SceneObject;
        var button = UITestKit.Child(root, screen switch { UIPrefabNames.UILevelSuccess => "Get2XButton", UIPrefabNames.UILevelFail => "RewardedButton", _ => "AdvertButton" });
        var note = UITestKit.Child(root, "NoVideoNote");
        Assert.False(note.ActiveSelf);
        UITestKit.Tap(run, button);
        run.Frames(2);
        Assert.True(note.ActiveSelf);
        // An active note could still be drawn too faint to see, so the draw list must hold its
        // text at more than 0.9 alpha.
        Assert.Contains(run.Runtime.UI.DrawList, d => d.Graphic is Text { Value: AdvertNote.NoVideoText } && d.Alpha > 0.9f);
        run.Seconds(AdvertNote.Seconds + 0.2);
        Assert.False(note.ActiveSelf);
    }

    [Fact]
    public void A_chest_box_opens_with_its_own_sound_and_its_coins_tick_as_they_land()
    {
        var device = new RecordingAudioDevice();
        // The three keys, the sound setting and the recording device are put in place before the
        // start, so the game begins with them.
        using var run = new GameRun(_dir.Path, beforeStart: r =>
        {
            r.Prefs.SetString("SoundIndex", "1");
            r.Prefs.SetInt("Key", 3);
            r.Audio = device;
        });
        run.Seconds(1.5);
        UIManager.Instance!.UICreatePrefabs(UIPrefabNames.UIChestReward);
        run.Seconds(1);
        var chest = run.Runtime.Scene.FindObjectOfType<UIChestReward>()!;
        // Sounds played before the box is opened are left out by counting from here.
        int from = device.Played.Count;
        chest.OpenBox(0);
        run.Seconds(5);
        var names = device.NamesSince(from);
        // Clicks are ignored, so ChestOpen has to be the first other sound. At least three ticks
        // must follow in the five seconds, so one sound for all the coins is not enough.
        Assert.Equal("ChestOpen", names.First(n => n != "Click"));
        Assert.True(names.Count(n => n == "CoinTick") >= 3, string.Join(",", names));
    }
}
