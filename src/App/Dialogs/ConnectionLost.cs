using Engine.Logging;
using Engine.Scene;
using Engine.Threading;
using Engine.UI;
using Modules.Localization;

namespace App.Dialogs;

/// <summary>
/// The connection-lost dialog and the two ways flows wrap a network operation in it:
/// <see cref="Handle{T}"/> retries until the operation succeeds, with one dialog that stays up
/// through every retry; <see cref="HandleOnce{T}"/> tries once and tells the player when it failed.
/// A press does not close this dialog by itself; the flow decides.
/// </summary>
public class ConnectionLost : AbstractDialog
{
    public const string NoInternetKey = "no-internet";
    public const string RetryKey = "btn-retry";
    public const string ServerErrorKey = "server-error";

    /// <summary>Between attempts when the dialog cannot be shown at all (its template is missing),
    /// so a retry loop without anybody to press "retry" does not hammer the backend.</summary>
    internal const double RetryWithoutDialogMs = 1000;

    private readonly IconBadge badge;

    public ConnectionLost() : this(nameof(ConnectionLost))
    {
    }

    protected ConnectionLost(string name) : base(name)
    {
        badge = Card.AddChild(new IconBadge(DialogIcons.WifiOff, Theme.Warning));
        dialogText.FontSize = Theme.FontBody + 1;
    }

    protected override IconBadge? Badge => badge;

    /// <summary>Shows the dialog: <paramref name="customText"/> or the translated "no-internet"
    /// text, and a button labelled <paramref name="customRetryButtonText"/> or the translated
    /// "btn-retry". Null only when the dialog's template is missing.</summary>
    public static ConnectionLost? Show(string? customText, string? customRetryButtonText)
    {
        var dialog = LoadDialog<ConnectionLost>();
        if (dialog is null) return null;
        dialog.dialogText.Text = string.IsNullOrEmpty(customText) ? Localization.Translate(NoInternetKey) : customText;
        dialog.firstButtonText = string.IsNullOrEmpty(customRetryButtonText) ? Localization.Translate(RetryKey) : customRetryButtonText;
        return dialog;
    }

    /// <summary>Retries the operation until it succeeds. Never fails itself.</summary>
    public static async Task Handle(Func<Task> taskGenerator)
    {
        ArgumentNullException.ThrowIfNull(taskGenerator);
        await Handle(async () =>
        {
            await taskGenerator();
            return true;
        });
    }

    /// <summary>Retries the operation until it succeeds and completes with its value. Every failure
    /// is logged in full and answered with the one dialog, which waits for the player before the
    /// next attempt and closes after the success.</summary>
    public static async Task<T> Handle<T>(Func<Task<T>> taskGenerator)
    {
        ArgumentNullException.ThrowIfNull(taskGenerator);
        ConnectionLost? dialog = null;
        while (true)
        {
            try
            {
                var value = await taskGenerator();
                dialog?.CloseDialog();
                return value;
            }
            catch (Exception e)
            {
                Log.Error(string.Format("Connection error: {0}", e));
                // One dialog for every retry; a new one only if someone took it away.
                if (!SceneObject.IsAlive(dialog)) dialog = Show(FailureText(e), "");
                else dialog!.dialogText.Text = FailureText(e);
                if (dialog is null) await Frame.Delay(RetryWithoutDialogMs);
                else await dialog.WaitForInput();
            }
        }
    }

    /// <summary>Awaits the operation once: true on success; on failure logs it, shows the dialog
    /// with an "Ok" button, and after the press completes with false. Never fails itself.</summary>
    public static async Task<bool> HandleOnce(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        try
        {
            await task;
            return true;
        }
        catch (Exception e)
        {
            await ReportOnce(e);
            return false;
        }
    }

    /// <summary>As <see cref="HandleOnce(Task)"/>, completing with the operation's value, or the
    /// empty value of <typeparamref name="T"/> after a failure.</summary>
    public static async Task<T?> HandleOnce<T>(Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        try
        {
            return await task;
        }
        catch (Exception e)
        {
            await ReportOnce(e);
            return default;
        }
    }

    /// <summary>Opens the dialog for the next press and waits, checking once per frame, until the
    /// button (or the back button) is pressed. The dialog stays on screen.</summary>
    public async Task WaitForInput()
    {
        state = DialogState.Opened;
        firstButton.Interactable = true;
        await Frame.WaitUntil(() => state == DialogState.Closing || !SceneObject.IsAlive(this));
    }

    public async Task WaitForInputAndClose()
    {
        await WaitForInput();
        CloseDialog();
    }

    public void CloseDialog()
    {
        state = DialogState.Closed;
        Close();
    }

    /// <summary>While the flow works on the answer (a retry runs) the button shows it is taken.</summary>
    public override void OnClickButton(Button button)
    {
        base.OnClickButton(button);
        if (state == DialogState.Closing) firstButton.Interactable = false;
    }

    /// <summary>What the player reads for <paramref name="e"/>: a backend that answered with an
    /// error status is not a lost connection, and saying so would send the player to check a
    /// network that works; everything else is the "no-internet" text.</summary>
    public static string FailureText(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is HttpRequestException { StatusCode: { } status })
                return Localization.Translate(ServerErrorKey, ("{code}", ((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            if (inner is AggregateException { InnerExceptions.Count: 1 } single) return FailureText(single.InnerExceptions[0]);
        }
        return Localization.Translate(NoInternetKey);
    }

    private static async Task ReportOnce(Exception e)
    {
        Log.Error(string.Format("Error executing task: {0}", e));
        var dialog = Show(FailureText(e), "Ok");
        if (dialog is not null) await dialog.WaitForInputAndClose();
    }
}
