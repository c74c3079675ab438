/*
 * Checks that PanelAnimation grows and fades a panel in when it becomes active, and shrinks and
 * fades it out on PlayOutro. Each test steps the headless host through time, usually a little past
 * a duration so that the last step has been applied, then reads the panel's LocalScale and its
 * CanvasGroup's Alpha. One test covers the tween that drains a filled Image.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests.UI;

public class PanelAnimationTests
{
    [Fact]
    public void The_outro_reports_its_duration_and_ends_shrunk_and_faded()
    {
        using var ui = new UIFixture();
        var panel = ui.Element("Panel").Stretch();
        var anim = panel.SceneObject.AddComponent<PanelAnimation>();
        anim.OutroDuration = 0.4f;
        // The panel is already active, so adding the component starts the intro. It has to be over
        // before the outro's values are measured.
        ui.Host.RunSeconds(0.5); // the intro

        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        // The return value tells a caller how long to wait before hiding the panel.
        float d = anim.PlayOutro();
        Assert.Equal(0.4f, d);
        Assert.Equal(0.4f, anim.GetOutroDuration());
        ui.Host.RunSeconds(0.2);
        Assert.True(panel.GetComponent<CanvasGroup>()!.Alpha is > 0f and < 1f);
        // 0.2 + 0.25 = 0.45 s, just past the outro's 0.4 s.
        ui.Host.RunSeconds(0.25);
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(new Vector3(anim.OutroToScale), panel.Transform.LocalScale);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void The_intro_grows_the_panel_to_its_own_scale_when_it_becomes_active()
    {
        using var ui = new UIFixture();
        var panel = ui.Element("Panel").Stretch();
        panel.SceneObject.SetActive(false);
        // Added while the object is inactive, so the intro waits for SetActive(true).
        var anim = panel.SceneObject.AddComponent<PanelAnimation>();
        panel.SceneObject.SetActive(true);
        // No frame has run yet: the starting scale is applied on activation itself, so the panel
        // is not seen at full size first.
        Assert.Equal(new Vector3(anim.IntroFromScale), panel.Transform.LocalScale);
        ui.Host.RunSeconds(anim.IntroDuration + 0.05);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void Panels_animate_on_real_time_so_a_popup_opens_over_a_game_frozen_at_time_scale_0()
    {
        using var ui = new UIFixture();
        var panel = ui.Element("Panel").Stretch();
        panel.SceneObject.SetActive(false);
        var anim = panel.SceneObject.AddComponent<PanelAnimation>();
        // Frozen before the panel is activated, so an intro on game time would stay at its
        // starting scale.
        ui.Host.Runtime.Clock.TimeScale = 0f;
        panel.SceneObject.SetActive(true);
        ui.Host.RunSeconds(anim.IntroDuration + 0.05);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.Alpha);
        anim.PlayOutro();
        ui.Host.RunSeconds(anim.OutroDuration + 0.05);
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void A_heart_drains_its_fill_linearly_to_empty()
    {
        using var ui = new UIFixture();
        var heart = ui.Element("HeartFull").Stretch().SceneObject.AddComponent<Image>();
        heart.Type = ImageType.Filled;
        heart.FillAmount = 0.8f;
        heart.TweenFillAmount(0f, 10f, Ease.Linear);
        ui.Host.RunSeconds(5);
        // Halfway through a linear drain from 0.8 to 0, half is left: 0.4.
        Assert.Equal(0.4f, heart.FillAmount, 2);
        ui.Host.RunSeconds(5.1);
        Assert.Equal(0f, heart.FillAmount);
    }

    [Fact]
    public void An_outro_started_during_the_intro_replaces_it_and_the_fade_goes_only_one_way()
    {
        using var ui = new UIFixture();
        var panel = ui.Element("Panel").Stretch();
        var anim = panel.SceneObject.AddComponent<PanelAnimation>();
        ui.Host.RunSeconds(0.1);
        // The test adds no CanvasGroup itself and relies on the panel having one once the
        // animation is there.
        var group = panel.GetComponent<CanvasGroup>()!;
        float midIntro = group.Alpha;
        Assert.True(midIntro is > 0f and < 1f);

        anim.PlayOutro();
        var seen = new List<float>();
        for (int i = 0; i < 15; i++)
        {
            ui.Host.RunFrame();
            seen.Add(group.Alpha);
        }
        // Only the outro drives the panel now: the fade falls from where the intro left it, never back up.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second <= p.First), string.Join(", ", seen));
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Vector3(anim.OutroToScale), panel.Transform.LocalScale);
        Assert.False(anim.IsPlaying);
        // The replaced intro must leave no tween behind either.
        Assert.Equal(0, ui.Runtime.Tweens.Count);
    }
}
