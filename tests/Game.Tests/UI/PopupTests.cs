/*
 * Exercises the button hints, the notification, the settings pop-up and the loading screen by
 * stepping a simulated host and reading back positions, alphas, colours and stored values. Each
 * test builds its own rig, triggers something by a button press, a tap, a key or a direct call,
 * lets game time pass, then asserts. Waits are chosen to land just before or just after a moment
 * in an animation, so a changed duration shows up as a failed assertion. The settings and the time
 * scale are static, so the order of setting up, building and asserting matters.
 */
using System.Numerics;
using Splashfield.Game.Screens;
using Splashfield.Game.State;
using Splashfield.Game.UI;
using Splashfield.Platform;
using Splashfield.Platform.Input;
using Splashfield.Platform.UI;

namespace Splashfield.Game.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because they share static
/// engine state such as the touch queue and the time scale.
/// </summary>
[Collection("Engine")]
public sealed class PopupTests
{
    [Fact]
    public void A_hint_rises_by_its_own_height_plus_ten_and_comes_back_in_its_duration()
    {
        using var rig = new UiRig();
        rig.Controller.OpenEndScreen(true);
        rig.Wait(1f);
        var hint = rig.End.MoreTimeButton.ButtonNotifier;
        // Read before the first Play, so the later comparisons are against the untouched resting
        // place.
        var rest = hint.RectTransform.AnchoredPosition;
        var height = hint.RectTransform.Rect.Height;

        hint.Play("first", 1f);
        // A Play during a running hint is dropped, not queued: the message stays "first" and the
        // motion keeps its original timing.
        hint.Play("second", 1f);
        Assert.Equal("first", hint.MessageText.Value);
        // With a duration of 1 s the rise is over by 0.26 s, the hint is still above its rest at
        // 0.76 s, and it is home by 1.12 s. The last 0.12 s is slack for whole frames.
        rig.Wait(0.26f);
        Assert.Equal(rest.Y + height + 10, hint.RectTransform.AnchoredPosition.Y, 2);
        Assert.Equal(rest.X, hint.RectTransform.AnchoredPosition.X);
        rig.Wait(0.5f);
        Assert.True(hint.Playing);
        Assert.True(hint.RectTransform.AnchoredPosition.Y > rest.Y);
        // Frame steps of 20 ms add a frame or two to each leg.
        rig.Wait(0.36f);
        Assert.False(hint.Playing);
        Assert.Equal(rest, hint.RectTransform.AnchoredPosition);
        // An idle hint keeps its node, so it must stop catching taps meant for what lies under it.
        Assert.False(hint.Group.BlocksRaycasts);
    }

    public enum Hint { NoVideo, LockedSkin }

    [Theory]
    [InlineData(Hint.NoVideo)]
    [InlineData(Hint.LockedSkin)]
    public void A_hint_stays_readable_for_a_second_and_a_half_inside_its_box_and_off_what_it_explains(Hint which)
    {
        using var rig = new UiRig();
        ButtonNotifier hint;
        // A function rather than a value, so the rectangle is measured afresh on each visible
        // frame. The card's bounds in the other case are measured once, before the hint moves.
        Func<Rect> explained;
        Rect? within = null;
        if (which == Hint.NoVideo)
        {
            rig.Controller.OpenEndScreen(true);
            rig.Wait(1f);
            // With no rewarded video ready, pressing the more-time button brings up the hint.
            rig.RewardedReady = false;
            rig.End.MoreTimeButton.Button.Press();
            hint = rig.End.MoreTimeButton.ButtonNotifier;
            explained = () => rig.End.MoreTimeButton.Button.Node.GetComponent<RectTransform>()!.ScreenRect;
        }
        else
        {
            rig.Controller.OpenSkinScreen();
            rig.Wait(1f);
            var card = rig.SkinScreen.Cards.Last(c => !c.IsOpen);
            card.Button.Press();
            hint = card.Notifier;
            // The hint must keep clear of the whole element that holds the progress text, hence
            // the parent's rectangle and not the text's own.
            explained = () => card.ProgressText.Node.Transform.Parent!.Node.GetComponent<RectTransform>()!.ScreenRect;
            within = card.Button.Node.GetComponent<RectTransform>()!.ScreenRect;
        }
        Assert.True(hint.Playing);
        Assert.Equal(0f, hint.Group.Alpha); // unseen at rest, it fades in as it rises

        var readable = 0f;
        while (hint.Playing && readable < 10f)
        {
            rig.Host.Step();
            // Frames below 0.9 alpha neither count as readable nor have their layout checked. Each
            // frame that passes adds 20 ms, so the 1.5 s wanted below takes about 75 of them.
            if (hint.Group.Alpha < 0.9f) continue;
            readable += 0.02f;
            var box = hint.RectTransform.ScreenRect;
            Assert.False(Overlaps(box, explained()), $"the hint {box} covers what it explains {explained()}");
            if (within is { } card) Assert.True(Inside(box, card), $"the hint {box} leaves its card {card}");
            // The message sits inside the box with room round it.
            var text = hint.MessageText.RectTransform.ScreenRect;
            // Besides lying inside, the text must be at least 20 narrower than the box: in a box
            // 300 wide it may take up 280.
            Assert.True(Inside(text, box) && text.Width <= box.Width - 20f, $"the text {text} runs into its box {box}");
        }
        Assert.True(readable >= 1.5f, $"readable for only {readable:0.00} s");
        Assert.False(hint.Playing);
        Assert.Equal(0f, hint.Group.Alpha);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: spans 0 to
    /// 10 and 10 to 20 give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Each edge may stick out by half a unit, so rounding in the layout does not fail the test.
    /// </summary>
    private static bool Inside(Rect a, Rect b) =>
        a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.X + a.Width <= b.X + b.Width + 0.5f && a.Y + a.Height <= b.Y + b.Height + 0.5f;

    /// <summary>
    /// The middle case tells the curve from a straight line: 1 - cos(0.5 * pi / 2) = 1 - 0.70711 =
    /// 0.29289, where linear easing would give 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.29289f)]
    [InlineData(1f, 1f)]
    public void Hints_ease_in_with_a_sine(float t, float eased) => Assert.Equal(eased, ButtonNotifier.EaseInSine(t), 4);

    [Fact]
    public void The_notification_slides_down_ninety_holds_and_returns_fading()
    {
        using var rig = new UiRig();
        var note = rig.Controller.notificationScreen;
        Assert.Equal(0f, note.Group.Alpha);
        var screenPoint = new Vector2(200, 500);
        GameScreens.Current.SetNotificationPosition(screenPoint);
        // The position is given in screen coordinates but the slide is measured in anchored ones,
        // so the rest is read back after placing the panel.
        var rest = note.Panel.AnchoredPosition;
        Assert.Equal(screenPoint.X, note.Panel.ScreenRect.Center.X, 1);
        Assert.Equal(screenPoint.Y, note.Panel.ScreenRect.Center.Y, 1);

        GameScreens.Current.PlayNotification("No Video Available");
        // Neither a second message nor a move may disturb a running notification. The text check
        // shows the first, and the unchanged rest position at the end shows the second.
        note.Play("ignored");
        note.SetPosition(new Vector2(10, 10));
        Assert.Equal("No Video Available", note.MessageText.Value);
        rig.Wait(0.1f);
        Assert.Equal(rest.Y - NotificationScreen.Travel, note.Panel.AnchoredPosition.Y, 3);
        Assert.Equal(1f, note.Group.Alpha);
        // Held for a second and a half: long enough to read.
        rig.Wait(NotificationScreen.HoldSeconds - 0.15f);
        Assert.Equal(rest.Y - NotificationScreen.Travel, note.Panel.AnchoredPosition.Y, 3);
        rig.Wait(0.3f);
        Assert.False(note.Playing);
        Assert.Equal(rest, note.Panel.AnchoredPosition);
        Assert.Equal(0f, note.Group.Alpha);
    }

    [Fact]
    public void The_vibration_switch_flips_the_stored_setting_and_its_visuals()
    {
        using var rig = new UiRig();
        var popup = rig.Controller.settingsPopupUI;
        Assert.True(DataManager.Vibration);
        rig.Controller.OpenStartScreen(false);
        rig.Start.SettingsButton.Press();
        Assert.True(popup.Node.ActiveInHierarchy);
        Assert.Equal("Enter", popup.Animator.GetCurrentStateInfo(0).Name);
        AssertShows(popup, on: true);

        popup.VibrationButton.Press();
        Assert.False(DataManager.Vibration);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, PreferenceStore.GetInt("Vibration", -1));
        // The knob slides across: part-way after a frame or two, at the other end soon after.
        rig.Host.Step(3);
        Assert.InRange(popup.VibrationSlider.Value, 0.01f, 0.99f);
        rig.Wait(SettingsPopUp.SwitchSlideSeconds + 0.05f);
        AssertShows(popup, on: false);

        popup.VibrationButton.Press();
        Assert.True(DataManager.Vibration);
        Assert.Equal(1, PreferenceStore.GetInt("Vibration", -1));
        rig.Wait(SettingsPopUp.SwitchSlideSeconds + 0.05f);
        AssertShows(popup, on: true);

        popup.CloseButton.Press();
        // Closing is animated, so the node goes inactive only after a while.
        rig.Wait(0.5f);
        Assert.False(popup.Node.ActiveSelf);
    }

    [Fact]
    public void The_pop_up_starts_from_the_stored_setting()
    {
        // The setting has to be written before the scene is built, because the test is about what
        // the pop-up shows without any press.
        using var rig = new UiRig(build: false);
        DataManager.Vibration = false;
        var controller = UiScene.Build(showLoading: false);
        AssertShows(controller.settingsPopupUI, on: false);
    }

    [Fact]
    public void Escape_or_a_tap_beside_the_card_closes_the_settings_and_escape_leaves_the_skin_screen_but_nothing_else()
    {
        using var rig = new UiRig();
        var popup = rig.Controller.settingsPopupUI;
        rig.Controller.OpenStartScreen(false);
        rig.Wait(0.5f);

        // On the start screen the key does nothing at all.
        Touch.AddKey(Key.Escape);
        // The key takes effect when a frame runs, so asserting without this step would prove
        // nothing.
        rig.Host.Step();
        Assert.Equal(UIScreenType.Start, rig.Controller.currentScreenType);
        Assert.True(rig.Start.Node.ActiveSelf);
        Assert.False(popup.IsOpen);

        rig.Start.SettingsButton.Press();
        rig.Wait(0.4f);
        Touch.AddKey(Key.Escape);
        rig.Wait(0.4f);
        Assert.False(popup.IsOpen);
        // One key press may close only the pop-up, not the screen beneath it as well.
        Assert.True(rig.Start.Node.ActiveSelf);

        // A tap on the veil beside the card closes it; one on the card does not.
        rig.Start.SettingsButton.Press();
        rig.Wait(0.4f);
        var card = popup.VibrationButton.Node.GetComponent<RectTransform>()!.ScreenRect;
        // The rectangle is that of the vibration button, so the tap lands 60 above its top edge:
        // on the card, yet off the switch.
        rig.Host.Tap(new Vector2(card.X + 20, card.Y + card.Height + 60));
        rig.Wait(0.4f);
        Assert.True(popup.IsOpen, "a tap on the card closed the pop-up");
        rig.Host.Tap(new Vector2(30, 60));
        rig.Wait(0.4f);
        Assert.False(popup.IsOpen);
        // Shows that neither tap reached the switch.
        Assert.True(DataManager.Vibration);

        rig.Controller.OpenSkinScreen();
        rig.Wait(0.5f);
        Touch.AddKey(Key.Escape);
        rig.Wait(0.5f);
        Assert.Equal(UIScreenType.Start, rig.Controller.currentScreenType);
    }

    /// <summary>
    /// Checks both knob graphics, the slider and the two tinted images together, so a half-updated
    /// switch fails. The slider is compared with exactly 0 or 1, so after a press the caller must
    /// first wait out the slide.
    /// </summary>
    private static void AssertShows(SettingsPopUp popup, bool on)
    {
        Assert.Equal(on, popup.VibrationOn.ActiveSelf);
        Assert.Equal(!on, popup.VibrationOff.ActiveSelf);
        Assert.Equal(on ? 1f : 0f, popup.VibrationSlider.Value);
        Assert.Equal(on ? popup.OnColor : popup.OffColor, popup.VibrationImage.Color);
        Assert.Equal(on ? popup.OnColor : popup.OffColor, popup.VibrationSliderFill.Color);
    }

    [Fact]
    public void Loading_waits_two_seconds_fills_in_steps_then_to_the_end_and_goes_away()
    {
        using var rig = new UiRig(build: false);
        UiScene.Build(showLoading: true);
        var loading = Node.FindObjectOfType<LoadingScreenController>()!;
        rig.Host.Step();
        Assert.Equal(0f, loading.Bar.FillAmount);
        // Together with the first step this stays short of the two-second delay, so the bar must
        // still be empty.
        rig.Wait(1.9f);
        Assert.Equal(0f, loading.Bar.FillAmount);

        // Each step waits at least a millisecond: one frame each here.
        var seen = new List<float>();
        while (loading.Bar.FillAmount < 0.9f && seen.Count < 100)
        {
            rig.Host.Step();
            // Keeps only new, non-zero values, so frames on which the bar stands still are not
            // counted as steps. The loop stops at the first fill of 0.9 or more, which must be the
            // fifteenth value.
            if (loading.Bar.FillAmount > 0 && (seen.Count == 0 || seen[^1] != loading.Bar.FillAmount)) seen.Add(loading.Bar.FillAmount);
        }
        Assert.Equal(15, seen.Count);
        Assert.Equal(0.96f, seen[^1], 4);

        rig.Wait(0.95f);
        Assert.Equal(0.96f, loading.Bar.FillAmount, 4);
        // With game time frozen the last stretch must still finish, so it cannot depend on scaled
        // time. The scale is static, hence the finally: left at 0 it would freeze later tests.
        Time.TimeScale = 0f;
        try { rig.Wait(0.9f); }
        finally { Time.TimeScale = 1f; }
        Assert.True(loading.Finished);
        Assert.Null(Node.Find("LoadingCanvas"));
    }
}
