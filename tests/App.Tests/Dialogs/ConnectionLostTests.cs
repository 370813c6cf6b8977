/*
 * Tests the dialog that appears when a task fails for lack of a connection. Handle calls a task
 * generator again after each press until one attempt succeeds, while its own task stays pending;
 * HandleOnce reports a single failed task and then completes with the default value. The tests
 * start the call, step the headless host so that dialog and continuations can advance, press the
 * button or Back, and then look at attempts, dialog state and result.
 */
using App.Dialogs;
using Engine.Logging;
using Microsoft.Extensions.Logging;

namespace App.Tests.Dialogs;

public class ConnectionLostTests
{
    [Fact]
    public void Handle_keeps_one_dialog_up_through_two_failures_and_closes_it_after_the_success()
    {
        using var f = new DialogFixture();
        using var capture = LogCapture.Start();
        var attempts = 0;
        // The counter picks the outcome: attempt 1 throws before there is a task, attempt 2
        // returns a failed task and attempt 3 gives 42. Handle has to treat both kinds of failure
        // alike.
        Task<int> Attempt()
        {
            attempts++;
            // One failure thrown by the generator itself, one as a failed task.
            if (attempts == 1) throw new HttpRequestException("host unreachable");
            if (attempts == 2) return Task.FromException<int>(new HttpRequestException("connection reset"));
            return Task.FromResult(42);
        }

        var handled = ConnectionLost.Handle(Attempt);
        f.Settle();
        var dialog = Assert.Single(f.Live<ConnectionLost>());
        Assert.Equal(f.Translate("no-internet"), dialog.dialogText.Text);
        Assert.Equal(f.Translate("btn-retry"), dialog.firstButton.Text);

        f.Host.ClickOn("firstButton");
        f.Settle();
        Assert.Equal(2, attempts);
        // The second failure keeps the same dialog object open instead of stacking another one on
        // top.
        Assert.Same(dialog, Assert.Single(f.Live<ConnectionLost>()));
        Assert.Equal(DialogState.Opened, dialog.state);
        Assert.False(handled.IsCompleted);

        f.Host.ClickOn("firstButton");
        // One frame is enough for the result and the Closed state, but the dialog is still fading
        // out in the scene. That is why its absence is checked only after Settle.
        f.Host.Step();
        Assert.Equal(42, f.Completed(handled));
        Assert.Equal(3, attempts);
        Assert.Equal(DialogState.Closed, dialog.state);
        f.Settle();
        Assert.Empty(f.Live<ConnectionLost>());

        var errors = capture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
        // One error is logged per failed attempt; the success adds none.
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("Connection error: System.Net.Http.HttpRequestException: host unreachable", errors[0], StringComparison.Ordinal);
        Assert.StartsWith("Connection error: System.Net.Http.HttpRequestException: connection reset", errors[1], StringComparison.Ordinal);
        // The full error text, stack included, goes to the log.
        Assert.Contains(" at ", errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Handle_that_succeeds_at_once_shows_nothing()
    {
        using var f = new DialogFixture();
        var handled = ConnectionLost.Handle(() => Task.CompletedTask);
        f.Host.Step();
        Assert.True(handled.IsCompletedSuccessfully);
        Assert.Empty(f.Live<ConnectionLost>());
    }

    [Fact]
    public void Back_during_a_retry_does_not_start_another_attempt()
    {
        using var f = new DialogFixture();
        var attempts = 0;
        var retry = new TaskCompletionSource<int>();
        // The first attempt fails at once, the second waits on a source the test controls. This
        // holds the retry open for as long as the checks need it.
        var handled = ConnectionLost.Handle(() => ++attempts == 1 ? Task.FromException<int>(new IOException("down")) : retry.Task);
        f.Settle();

        // With the dialog waiting, Back counts as pressing retry and starts attempt 2.
        f.Host.PressBack();
        f.Settle();
        Assert.Equal(2, attempts);
        // The second attempt is still running: presses are ignored and the button shows it is taken.
        var dialog = Assert.Single(f.Live<ConnectionLost>());
        Assert.False(dialog.firstButton.Interactable);
        f.Host.PressBack();
        // Calling the handler directly goes round the disabled button, so this shows that the
        // dialog itself ignores presses during a retry.
        dialog.OnClickFirst();
        f.Settle();
        Assert.Equal(2, attempts);

        retry.SetResult(7);
        f.Host.Step(2);
        Assert.Equal(7, f.Completed(handled));
    }

    [Fact]
    public void A_dialog_taken_away_from_outside_is_shown_again_at_the_next_failure_without_a_retry_storm()
    {
        using var f = new DialogFixture();
        var attempts = 0;
        var handled = ConnectionLost.Handle<int>(() =>
        {
            attempts++;
            throw new IOException("down");
        });
        f.Settle();
        var first = Assert.Single(f.Live<ConnectionLost>());

        // Removing the dialog lets Handle go on as if retry had been pressed: attempt 2 runs,
        // fails and brings up a new dialog. The count stays at 2 because that new dialog waits for
        // a press again.
        first.Destroy();
        f.Settle();

        Assert.Equal(2, attempts);
        var second = Assert.Single(f.Live<ConnectionLost>());
        Assert.NotSame(first, second);
        Assert.False(handled.IsCompleted);
    }

    /// <summary>
    /// A null expectation stands for the translated default, which the test looks up itself once
    /// the fixture has set the language.
    /// </summary>
    public static TheoryData<string, string, string?, string?> Texts => new()
    {
        { "", "", null, null },
        { "The server is resting.", "Again", "The server is resting.", "Again" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Show_uses_the_translated_defaults_only_for_empty_texts(string text, string button, string? expectedText, string? expectedButton)
    {
        using var f = new DialogFixture();
        var dialog = ConnectionLost.Show(text, button)!;
        Assert.Equal(expectedText ?? f.Translate("no-internet"), dialog.dialogText.Text);
        Assert.Equal(expectedButton ?? f.Translate("btn-retry"), dialog.firstButton.Text);
        // The comparisons above look up the same keys as the dialog, so they could also agree on a
        // placeholder for an absent translation. This check rules out one that contains "missing".
        Assert.DoesNotContain("missing", dialog.dialogText.Text + dialog.firstButton.Text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void HandleOnce_of_a_value_gives_the_empty_value_after_the_player_pressed_Ok()
    {
        using var f = new DialogFixture();
        using var capture = LogCapture.Start();
        // The task has already failed and there is no generator to call again, so the button only
        // acknowledges the error. The result is then null, the default for a string.
        var handled = ConnectionLost.HandleOnce(Task.FromException<string>(new TimeoutException("slow")));
        f.Settle();
        var dialog = Assert.Single(f.Live<ConnectionLost>());
        Assert.Equal("Ok", dialog.firstButton.Text);
        Assert.False(handled.IsCompleted);

        f.Host.ClickOn("firstButton");
        f.Host.Step();

        Assert.Null(f.Completed(handled));
        Assert.Single(capture.Messages, m => m.StartsWith("Error executing task: System.TimeoutException: slow", StringComparison.Ordinal));
        f.Settle();
        Assert.Empty(f.Live<ConnectionLost>());
    }
}
