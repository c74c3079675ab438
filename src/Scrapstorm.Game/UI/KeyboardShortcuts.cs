using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The desktop's keys on top of the pointer: Escape presses the HUD's settings button (only while it can be
/// pressed: it is off from the firing zone on) and closes an open settings popup through its okay button, so
/// the run goes on exactly as after a tap; Ctrl+Q quits as closing the window does (the run's end saves what is
/// held); Backspace presses the back button of the store, the chest and the popups. The direction keys are a drag
/// (see <see cref="GameApp.KeyControls"/>); a gamepad's Start and east buttons are Escape and Backspace
/// (<see cref="GameApp.GamepadControls"/>).
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    /// <summary>The settings popup layout's name for its okay button.</summary>
    public string OkayButtonName = "OkButton";
    /// <summary>The store layout's name for its back button.</summary>
    public string BackButtonName = "BackButton";

    protected override void OnUpdate()
    {
        var keys = Runtime.Keyboard;
        // A quick chord can be pressed and let go between two frames: Ctrl then counts as pressed, not held.
        if (keys.WentDown(Keys.Q) && (keys.IsHeld(Keys.Control) || keys.WentDown(Keys.Control))) Runtime.Quit();
        else if (keys.WentDown(Keys.Escape)) Escape();
        else if (keys.WentDown(Keys.Backspace)) Back();
    }

    /// <summary>The back button of what is open: the settings popup's okay, the advert's close (or skip), the store's or the chest's back.</summary>
    public void Back()
    {
        var popup = FindObjectOfType<UIPopupSettings>();
        if (popup is { IsActiveAndEnabled: true })
        {
            ButtonUnder(popup.SceneObject, OkayButtonName)?.Click();
            return;
        }
        if (GamePlatform.Of(Runtime).Adverts is LocalAdverts { Panel: { IsOpen: true } advert })
        {
            if (advert.CloseButton is { IsInteractable: true } close) close.Click();
            else advert.SkipButton?.Click();
            return;
        }
        if (FindObjectOfType<UIStore>() is { IsActiveAndEnabled: true } store) ButtonUnder(store.SceneObject, BackButtonName)?.Click();
        else if (FindObjectOfType<UIChestReward>() is { IsActiveAndEnabled: true } chest) chest.BackButton?.Click();
    }

    public void Escape()
    {
        // A press goes through the button itself, so it does exactly what a tap does, and nothing while the button is off.
        var popup = FindObjectOfType<UIPopupSettings>();
        if (popup is { IsActiveAndEnabled: true })
        {
            ButtonUnder(popup.SceneObject, OkayButtonName)?.Click();
            return;
        }
        var hud = FindObjectOfType<UIGameplay>();
        if (hud is { IsActiveAndEnabled: true }) hud.SettingButton?.Click();
    }

    private static Button? ButtonUnder(SceneObject root, string name)
    {
        if (root.Name == name) return root.GetComponent<Button>();
        foreach (var child in root.Transform.Children)
            if (ButtonUnder(child.SceneObject, name) is { } found) return found;
        return null;
    }

    /// <summary>Key drags start only over the HUD with no popup open, so a key never taps a menu's button.</summary>
    public static bool SteeringAllowed(Runtime runtime)
    {
        var scene = runtime.Scene;
        if (scene.FindObjectOfType<UIPopupSettings>() is { IsActiveAndEnabled: true }) return false;
        return scene.FindObjectOfType<UIGameplay>() is { IsActiveAndEnabled: true };
    }
}
