/*
 * Runs a real game and checks which screens and popups UIManager leaves in its containers. Each
 * test starts at the main menu in a temporary directory, makes a request through the manager,
 * advances simulated frames and then looks at the containers. A request raises a busy flag at
 * once, but the swap comes frames later, so a check made straight after the call still sees the
 * old screen. Screens and popups have separate containers and separate busy flags. The manager is
 * reached through a static instance, so a run must exist before Manager is read.
 */
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.UITestKit;

namespace Scrapstorm.Game.Tests;

public sealed class ScreenManagerTests
{
    /// <summary>A test screen that asks for another screen from a chosen handler.</summary>
    private sealed class Requester : Component
    {
        /// <summary>
        /// A negative value means no request; zero and above are passed on as a screen identifier.
        /// </summary>
        public int AskFromActivate = -1;
        public int AskFromStart = -1;
        protected override void OnActivate() { if (AskFromActivate >= 0) UIManager.Instance!.UICreatePrefabs(AskFromActivate); }
        protected override void OnStart() { if (AskFromStart >= 0) UIManager.Instance!.UICreatePrefabs(AskFromStart); }
    }

    /// <summary>
    /// Looked up at each use instead of being kept, so no test holds on to the manager of an
    /// earlier run.
    /// </summary>
    private static UIManager Manager => UIManager.Instance!;

    /// <summary>
    /// Makes a later UICreatePrefabs call with this identifier load a screen built by the test.
    /// Call it after the game has started, because it edits the table of the live manager.
    /// </summary>
    private static void AddScreen(GameRun run, UIPrefabNames id, string resource, Action<SceneObject> build)
    {
        run.Runtime.Resources.Register(UIContent.Folder + "/" + resource, () => Template.Create(resource, root =>
        {
            // The root gets its stretched RectTransform before build runs, so build only has to
            // add what is special to the screen.
            root.AddComponent<RectTransform>().Stretch();
            build(root);
        }));
        // The old entry for the identifier is dropped before the new one is appended, so a single
        // entry answers to it and the other screens stay reachable. The entry holds the bare
        // resource name, while the registration above carries the folder prefix.
        Manager.UIPrefab = [.. Manager.UIPrefab.Where(e => e.UIPrefabNames != id), new UIPrefabs { name = resource, UIPrefabNames = id, UIResourcesName = resource }];
    }

    /// <summary>
    /// Fails when the container is empty or holds more than one screen, so every use also checks
    /// that a swap left nothing doubled.
    /// </summary>
    private static SceneObject Only(Transform? container) => Assert.Single(Screens(container));

    [Fact]
    public void Start_up_shows_the_main_menu_in_the_screen_container_with_the_canvas_matched_by_height()
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        Assert.NotNull(Only(Manager.UIPrefabCreateTransform).GetComponent<UIMainMenu>());
        Assert.Equal(1f, Manager.canvasScaler!.MatchWidthOrHeight);
        Assert.Same(Manager.UITempTransform!.SceneObject, run.Runtime.Scene.Find("UITempTransform"));
        Assert.False(Manager.IsScreenBusy);
    }

    [Fact]
    public void A_change_of_screen_waits_for_the_load_and_the_outro_then_swaps_in_one_step()
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        var menu = Only(Manager.UIPrefabCreateTransform);
        // Read before the request, while the menu still exists; the swap destroys it.
        float outro = menu.GetComponent<PanelAnimation>()!.GetOutroDuration();
        // Taken as a baseline, so that sounds requested during start-up do not count.
        int clicks = SoundManager.Instance!.EffectRequests;

        Manager.UICreatePrefabs((int)UIPrefabNames.UIStore);
        Assert.True(Manager.IsScreenBusy);
        Assert.Same(menu, Only(Manager.UIPrefabCreateTransform));   // nothing changes during the call

        int frames = 0;
        // The limit of 200 frames, over three seconds at 60 a second, ends the loop if the flag
        // never clears; the range check below then reports it.
        while (Manager.IsScreenBusy && frames < 200)
        {
            run.Frames(1);
            frames++;
            // Skipped on the frame that clears the flag, because the menu is destroyed in that
            // same step.
            if (Manager.IsScreenBusy) Assert.False(menu.IsDestroyed);
        }
        // One frame for the load, then the outro.
        Assert.InRange(frames, 1 + (int)MathF.Round(outro * 60f), 2 + (int)MathF.Round(outro * 60f));
        Assert.True(menu.IsDestroyed);
        Assert.NotNull(Only(Manager.UIPrefabCreateTransform).GetComponent<UIStore>());
        Assert.Empty(Screens(Manager.UITempTransform));
        // One change of screen asks for exactly one sound effect.
        Assert.Equal(clicks + 1, SoundManager.Instance.EffectRequests);
    }

    [Fact]
    public void Of_two_requests_in_one_frame_only_the_first_is_carried_out()
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        Manager.UICreatePrefabs((int)UIPrefabNames.UIStore);
        Manager.UICreatePrefabs((int)UIPrefabNames.UIChestReward);
        run.Seconds(1);
        Assert.NotNull(Only(Manager.UIPrefabCreateTransform).GetComponent<UIStore>());
        Assert.Null(run.Runtime.Scene.FindObjectOfType<UIChestReward>());
    }

    [Theory]
    [InlineData(true, false)]    // asked from its activation handler: the busy flag is still set, dropped
    [InlineData(false, true)]    // asked from its start handler: carried out
    public void A_new_screen_asking_for_another_is_heard_only_after_its_activation(bool fromActivate, bool carriedOut)
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        AddScreen(run, UIPrefabNames.UIChestReward, "TestRequester", root =>
        {
            // The request is set while the template is being built, before the screen is shown, so
            // the handler finds it when it runs.
            var r = root.AddComponent<Requester>();
            if (fromActivate) r.AskFromActivate = (int)UIPrefabNames.UIStore;
            else r.AskFromStart = (int)UIPrefabNames.UIStore;
        });
        Manager.UICreatePrefabs((int)UIPrefabNames.UIChestReward);
        // Leaves time for two changes in a row, since the second can begin only once the first
        // screen is in place.
        run.Seconds(1.5);
        var shown = Only(Manager.UIPrefabCreateTransform);
        // Together the two checks demand that exactly one of the screens is there: the store if
        // the request was heard, the requester if it was dropped.
        Assert.Equal(carriedOut, shown.GetComponent<UIStore>() is not null);
        Assert.Equal(!carriedOut, shown.GetComponent<Requester>() is not null);
    }

    [Theory]
    [InlineData((int)UIPrefabNames.None)]
    [InlineData(42)]
    public void An_identifier_without_a_table_entry_plays_the_outro_and_keeps_the_screen(int id)
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        var menu = Only(Manager.UIPrefabCreateTransform);
        Manager.UICreatePrefabs(id);
        run.Seconds(1);
        Assert.Same(menu, Only(Manager.UIPrefabCreateTransform));
        // The flag must clear even though nothing was swapped, or later requests would be ignored.
        Assert.False(Manager.IsScreenBusy);
        // No new screen replaces the menu and nothing scales it back, so the end state of the
        // outro remains visible.
        Assert.True(menu.Transform.LocalScale.X < 0.99f, "the outro left the menu shrunk");
    }

    [Fact]
    public void Asking_for_the_screen_already_shown_builds_a_fresh_copy()
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        var first = Only(Manager.UIPrefabCreateTransform);
        Manager.UICreatePrefabs((int)UIPrefabNames.MainMenu);
        run.Seconds(1);
        var second = Only(Manager.UIPrefabCreateTransform);
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        // The copy must also have its level text filled in, not merely exist.
        Assert.Equal("LEVEL 1", second.GetComponent<UIMainMenu>()!.LevelText!.Value);
    }

    [Fact]
    public void Popups_live_in_their_own_layer_and_survive_a_change_of_screen()
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        Manager.UIPopupCreatePrefabs((int)UIPrefabNames.UIPopupSettings);
        Manager.UICreatePrefabs((int)UIPrefabNames.UIStore);   // both transitions run at once
        run.Seconds(1);
        var popup = Only(Manager.UIPopupPrefabCreateTransform);
        Assert.NotNull(popup.GetComponent<UIPopupSettings>());
        Assert.NotNull(Only(Manager.UIPrefabCreateTransform).GetComponent<UIStore>());

        // By now the popup has settled. The check that follows wants the very same object, so a
        // popup closed and rebuilt would fail.
        Manager.UICreatePrefabs((int)UIPrefabNames.MainMenu);
        run.Seconds(1);
        Assert.Same(popup, Only(Manager.UIPopupPrefabCreateTransform));
    }

    [Fact]
    public void Closing_popups_while_a_popup_is_loading_removes_the_old_one_and_the_new_one_still_arrives()
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        Manager.UIPopupCreatePrefabs((int)UIPrefabNames.UIPopupSettings);
        run.Seconds(1);
        var old = Only(Manager.UIPopupPrefabCreateTransform);

        Manager.UIPopupCreatePrefabs((int)UIPrefabNames.UIPopupSettings);
        // The second popup is still loading here, so this call can reach only the one already in
        // the container.
        Manager.UIPopupDestroyPrefabTransform();
        run.Frames(1);
        Assert.True(old.IsDestroyed);
        run.Seconds(1);
        var fresh = Only(Manager.UIPopupPrefabCreateTransform);
        Assert.NotSame(old, fresh);
        Assert.False(Manager.IsPopupBusy);
    }

    [Fact]
    public void The_last_matching_palette_entry_colours_the_images()
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1);
        // Two Pink entries surround a Green one. Blue as the result shows that the search runs
        // past the first match, red, and that the last match wins.
        Manager.gUIController.uIColorLists =
        [
            new GUIController.UIColorList { SetColorPalette = ColorPalette.Pink, color = red },
            new GUIController.UIColorList { SetColorPalette = ColorPalette.Green, color = Color.Black },
            new GUIController.UIColorList { SetColorPalette = ColorPalette.Pink, color = blue },
        ];
        var images = new List<Image> { new(), new() };
        Manager.SetColorPalette(ColorPalette.Pink, images);
        Assert.All(images, i => Assert.Equal(blue, i.Color));
    }
}
