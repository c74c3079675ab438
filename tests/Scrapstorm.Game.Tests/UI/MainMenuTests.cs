/*
 * Taps the main menu's buttons and open ground in a started game and checks which screen, page or
 * game state follows. MovableScript.Enable tells whether play has begun, so the tests of other
 * buttons also check that it stays false. UIManager, MovableScript and the menu are looked up in
 * the running game, so each test starts its own run first.
 */
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.UITestKit;

namespace Scrapstorm.Game.Tests;

public sealed class MainMenuTests
{
    /// <summary>
    /// Looked up afresh on each call, since going back to the menu creates a new one; it throws
    /// when no menu is in the scene.
    /// </summary>
    private static SceneObject Menu(GameRun run) => run.Runtime.Scene.FindObjectOfType<UIMainMenu>()!.SceneObject;

    [Fact]
    public void The_menu_shows_level_one_and_the_coin_total()
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        var menu = Menu(run).GetComponent<UIMainMenu>()!;
        Assert.Equal("LEVEL 1", menu.LevelText!.Value);
        Assert.Equal("20000", menu.CoinText!.Value);
    }

    [Fact]
    public void A_tap_on_the_menu_starts_play_once()
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        Assert.False(MovableScript.Enable);
        Assert.True(MovableScript.Instance!.isStart);

        Tap(run, Child(Menu(run), "TapToPlay"));
        Assert.True(MovableScript.Enable);
        Assert.False(MovableScript.Instance.isStart);
        run.Seconds(1);
        Assert.NotNull(run.Runtime.Scene.FindObjectOfType<UIGameplay>());

        // Back on the menu while the car is still released: a tap does nothing.
        UIManager.Instance!.UICreatePrefabs((int)UIPrefabNames.MainMenu);
        run.Seconds(1);
        // Put back by hand, so the released car is what is left to refuse the tap. A tap that did
        // start play would set it to false again, which the last check would catch.
        MovableScript.Instance.isStart = true;
        Tap(run, Child(Menu(run), "TapToPlay"));
        run.Seconds(1);
        Assert.NotNull(run.Runtime.Scene.FindObjectOfType<UIMainMenu>());
        Assert.True(MovableScript.Instance.isStart);
    }

    [Theory]
    [InlineData("StoreButton", typeof(UIStore))]
    public void Buttons_take_their_own_taps(string button, Type screen)
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        Tap(run, Child(Menu(run), button));
        run.Seconds(1);
        // A tap that fell through the button to the ground behind it would have started play.
        Assert.False(MovableScript.Enable);
        // Exactly one screen remains, so the new one has replaced the menu instead of lying over
        // it.
        var shown = Assert.Single(Screens(UIManager.Instance!.UIPrefabCreateTransform));
        Assert.Contains(shown.Components, c => c.GetType() == screen);
    }

    [Theory]
    [InlineData("InstagramButton", GameLinks.PhotoSharingPage)]
    [InlineData("TwitterButton", GameLinks.MicroBloggingPage)]
    public void The_social_buttons_open_the_studio_pages(string button, string address)
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out var browser);
        Tap(run, Child(Menu(run), button));
        // Single also fails when one tap opens the page twice.
        Assert.Equal(address, Assert.Single(browser.Opened));
        Assert.False(MovableScript.Enable);
    }

    [Fact]
    public void While_settings_are_open_the_blocker_stops_play_and_the_okay_button_lifts_it()
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        var menu = Menu(run).GetComponent<UIMainMenu>()!;
        Tap(run, Child(Menu(run), "SettingsButton"));
        // Checked before any more time runs, since the blocker must be up at once and not only
        // when the popup has settled.
        Assert.True(menu.BlockImage!.SceneObject.ActiveSelf);
        run.Seconds(1);
        var popup = Assert.Single(Screens(UIManager.Instance!.UIPopupPrefabCreateTransform));

        // An open stretch of the menu, clear of the popup's card.
        var open = new System.Numerics.Vector2(270, 230);
        TapAt(run, open);
        Assert.False(MovableScript.Enable);

        Tap(run, Child(popup, "OkButton"));
        // One frame lets the closing take effect before the popup is checked as destroyed.
        run.Frames(1);
        Assert.False(menu.BlockImage.SceneObject.ActiveSelf);
        Assert.True(popup.IsDestroyed);
        // The same spot now starts play, which proves that the blocker stopped the earlier tap and
        // not a poor choice of point.
        TapAt(run, open);
        Assert.True(MovableScript.Enable);
    }
}
