/*
 * Checks the questions that SandboxAlertDialog and SandboxReview put on screen through the static
 * SandboxModalHost. A shown question waits in a queue, Front is the one being asked, and Press
 * answers it, calls back and brings up the next. One test goes through a real touch on the drawn
 * button instead of Press, and another checks that the queue does not outlive its engine.
 */
using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox.Tests;

[Collection("Engine")]
public sealed class SandboxModalTests
{
    [Fact]
    public void The_alert_waits_for_a_button_and_questions_are_asked_one_after_another()
    {
        using var bed = new SandboxTestBed();
        var alert = new SandboxAlertDialog();
        var answers = new List<string>();
        alert.Show("First", "one?", "Yes", "No", b => answers.Add($"first:{b}"));
        alert.Show("Second", "two?", "Yes", "No", b => answers.Add($"second:{b}"));
        bed.Host.Step(3);
        Assert.Empty(answers);
        Assert.Equal("First", SandboxModalHost.Front!.Title);
        Assert.NotNull(Node.Find("SandboxModalHost"));

        // Press takes either a caption or an index. "No" is button 1, which is why the first
        // answer reads first:1.
        SandboxModalHost.Front.Press("No");
        Assert.Equal("Second", SandboxModalHost.Front!.Title);
        SandboxModalHost.Front.Press(0);
        // No frame is stepped after the presses, so the callbacks must run inside Press.
        Assert.Equal(new[] { "first:1", "second:0" }, answers);
        Assert.Null(SandboxModalHost.Front);
    }

    [Fact]
    public void A_tap_on_a_drawn_button_answers_and_the_covered_game_gets_no_finger()
    {
        using var bed = new SandboxTestBed();
        var answers = new List<int>();
        new SandboxAlertDialog().Show("Privacy Policy", "Please agree.", "Continue", "Privacy Policy", answers.Add);
        bed.Host.Step();
        // A tap needs buttons that were really drawn, so the test is skipped where ImGui cannot
        // load.
        if (!Gui.Gui.IsAvailable) Assert.Skip("Dear ImGui is not available on this machine.");

        var later = SandboxModalHost.ButtonRect(1, 2);
        // The rectangle measures y from the top and touches measure it from the bottom, so a
        // centre 100 below the top becomes Screen.Height - 100.
        var touch = new System.Numerics.Vector2(later.Center.X, Screen.Height - later.Center.Y);
        bed.Host.TouchDown(touch);
        bed.Host.Step();
        var fingers = new List<Input.Finger>();
        // The finger began over the modal, so with this flag the game must not see it.
        Input.Touch.GetFingers(fingers, ignoreStartedOverGui: true);
        Assert.Empty(fingers);
        bed.Host.TouchUp(touch);
        bed.Host.Step(3);
        Assert.Equal(new[] { 1 }, answers);
        Assert.Null(SandboxModalHost.Front);
    }

    [Fact]
    public void A_modal_cannot_be_answered_twice_or_with_a_missing_button()
    {
        using var bed = new SandboxTestBed();
        new SandboxAlertDialog().Show("T", "m", "A", "B", _ => { });
        // Held in a variable because Front moves on once the modal is answered, and the second
        // press must reach the same modal.
        var modal = SandboxModalHost.Front!;
        Assert.Throws<ArgumentOutOfRangeException>(() => modal.Press(2));
        // The rejected index left the modal open, so a valid press still works.
        modal.Press(0);
        Assert.Throws<InvalidOperationException>(() => modal.Press(1));
    }

    [Fact]
    public void A_new_engine_starts_without_the_old_questions()
    {
        // The bed is disposed with the question unanswered, and the next engine must not inherit
        // it.
        using (var bed = new SandboxTestBed()) new SandboxAlertDialog().Show("Old", "m", "A", "B", _ => { });
        using var next = new SandboxTestBed();
        Assert.Null(SandboxModalHost.Front);
    }

    [Theory]
    [InlineData(0, "Rate")]
    [InlineData(1, "Later")]
    public void The_review_flow_ends_the_same_whichever_button_is_pressed(int button, string choice)
    {
        using var bed = new SandboxTestBed();
        var review = new SandboxReview(new SandboxSettings.ReviewSettings());
        var request = review.RequestReviewFlowAsync();
        bed.Host.Step();
        Assert.Equal(ReviewErrorCode.NoError, SandboxTestBed.ResultOf(request).Error);
        var launch = review.LaunchReviewFlowAsync(SandboxTestBed.ResultOf(request).Info!);
        bed.Host.Step();
        // Stepping alone does not finish the launch; it waits for a button.
        Assert.False(launch.IsCompleted);
        Assert.Equal(new[] { "Rate", "Later" }, SandboxModalHost.Front!.Buttons);
        SandboxModalHost.Front.Press(button);
        // Both buttons give the same result, so the caller cannot tell them apart; only Choices
        // shows which was pressed.
        Assert.Equal(ReviewErrorCode.NoError, SandboxTestBed.ResultOf(launch));
        Assert.Equal(new[] { choice }, review.Choices);
    }

    [Fact]
    public void A_configured_review_error_is_answered_without_a_modal()
    {
        using var bed = new SandboxTestBed();
        // The error is configured by the name of a ReviewErrorCode member.
        var review = new SandboxReview(new SandboxSettings.ReviewSettings { RequestError = "PlayStoreNotFound" });
        var request = review.RequestReviewFlowAsync();
        bed.Host.Step();
        Assert.Equal(ReviewErrorCode.PlayStoreNotFound, SandboxTestBed.ResultOf(request).Error);
        Assert.Null(SandboxTestBed.ResultOf(request).Info);
        Assert.Null(SandboxModalHost.Front);
    }
}
