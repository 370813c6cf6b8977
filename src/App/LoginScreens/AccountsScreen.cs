using App.AccountStore;
using App.Backend;
using App.Dialogs;
using App.LoginFlows;
using App.Screens;
using App.Screens.Forms;
using App.Session;
using App.Settings;
using Engine.Logging;
using Engine.Text;
using Engine.Threading;
using Engine.UI;
using Modules.Localization;

namespace App.LoginScreens;

/// <summary>
/// The accounts saved on this device: a tap on a row switches to that account (the backend
/// confirms it first), the bin forgets it after a question. One request at a time; while it runs
/// the list rests. "Use a different account" and the back arrow lead to the login screen.
/// </summary>
public sealed class AccountsScreen : FormScreen
{
    private const float ListTop = 260;
    private const float ListBottomRoom = 120;

    private readonly Label emptyText;

    public AccountsScreen() : base(ScreenType.Accounts)
    {
        StackAt(72);
        StackCrest(64);
        StackTitle(Localization.Translate("accounts_title"));
        StackText(Localization.Translate("accounts_info"), height: 26);

        accountEntriesParent = Column.AddChild(new ScrollList("accountEntriesParent") { Spacing = Theme.SpaceM, PaddingX = 0, PaddingTop = 4, PaddingBottom = 4 });
        accountEntriesParent.Stretch(0, ListTop, 0, ListBottomRoom);
        accountEntriesParent.ClipChildren = true;
        emptyText = Column.AddChild(new Label(Localization.Translate("accounts_empty"), "emptyText")
        {
            FontSize = Theme.FontBody,
            Color = Theme.TextMuted,
            Align = TextAlign.Center,
        });
        emptyText.Row(ListTop + 40, 48);

        differentAccountButton = Column.AddChild(new ActionButton(Localization.Translate("different_account"), ButtonLook.Secondary, "differentAccountButton") { Icon = Icons.Plus, Chain = Chain });
        differentAccountButton.Row(-ListBottomRoom + Theme.ButtonHeight + 28, Theme.ButtonHeight);
        differentAccountButton.Clicked += OnClickDifferentAccount;

        foreach (var account in Accounts.list)
        {
            var entry = accountEntriesParent.AddItem(rowTemplate(), AccountEntry.Height);
            entry.Set(this, account);
            entry.disconnectButton.Chain = Chain;
            Chain.Add(entry.disconnectButton);
        }
        Chain.Add(differentAccountButton);
        Log.Info($"Loaded {Accounts.count} account(s)");
    }

    /// <summary>The list starts below the heading, wherever a short canvas or a long text put its end.</summary>
    protected override void Arranged(float stackBottom)
    {
        var listTop = stackBottom + Theme.SpaceXS;
        accountEntriesParent.Stretch(0, listTop, 0, ListBottomRoom);
        emptyText.Row(listTop + 40, 48);
    }

    /// <summary>Makes one list row.</summary>
    public static Func<AccountEntry> rowTemplate { get; set; } = () => new AccountEntry();

    public ScrollList accountEntriesParent { get; }

    public ActionButton differentAccountButton { get; }

    public IReadOnlyList<AccountEntry> entries => accountEntriesParent.Items.OfType<AccountEntry>().ToArray();

    public bool isAwaitingResponse { get; private set; }

    /// <summary>Switches to the entry's account once the backend knows it; the game page reloads.</summary>
    public async Task LoginToAccount(AccountEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (isAwaitingResponse) return;
        isAwaitingResponse = true;
        try
        {
            var account = entry.account;
            if (account is null)
            {
                Log.Error("Unable to login - Account is null");
                return;
            }
            entry.Busy = true;
            var answer = await ConnectionLost.HandleOnce(Started(() => ServerApi.ExistUserWithUID(account)));
            if (answer is not { result: true })
            {
                Log.Error("Unable to login - " + (answer is null ? "connection error" : answer.error));
                return;
            }

            // The answer is about the picked account; one about any other would overwrite it.
            if (!string.IsNullOrEmpty(answer.id_user) && answer.id_user != account.id_user)
            {
                Log.Error("Unable to login - the backend answered for another account");
                return;
            }

            // A yes without a token lets nobody in: taking it would leave the previous player's
            // tokens in place under this account's name.
            if (string.IsNullOrEmpty(answer.access_token))
            {
                Log.Error("Unable to login - the backend sent no access token");
                return;
            }

            await Frame.Next();
            account.Update(answer);
            // Every piece of the player moves to the picked account at once: its token for the
            // backend and the page, its UUID for later links, its language, its push registration.
            PlayerSession.current.SignIn(account, answer, SignInKind.Switch);
            LoginServices.adsConsent.UpdateGDPRConsent(answer.allowPersonalizationBool);
            Log.Info("Logging to account " + account.name + " [ID " + account.id_user + "]");
            if (ScreenManager.gameScreen is { } game && URLSettings.instance is { } urls) game.LoadURL(urls.webURL, false, true);
            ScreenManager.ReplaceScreen(ScreenType.Game);
        }
        finally
        {
            isAwaitingResponse = false;
            if (!entry.IsDestroyed) entry.Busy = false;
        }
    }

    /// <summary>Forgets the entry's account on this device, after the player confirmed it and the
    /// backend agreed; the other rows stay where they are.</summary>
    public async Task DisconnectAccount(AccountEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (isAwaitingResponse) return;
        isAwaitingResponse = true;
        try
        {
            var account = entry.account;
            if (account is null)
            {
                Log.Error("Account is null");
                return;
            }
            var choice = await Dialog.Show(Localization.Translate("disconnect-conf"), Localization.Translate("yes"), Localization.Translate("no"));
            if (choice == AbstractDialog.Button.Second) return;

            entry.Busy = true;
            var answer = await ConnectionLost.HandleOnce(Started(() => ServerApi.DisconnectAccount(account)));
            if (answer is not { result: true })
            {
                Log.Error("Disconnecting account failed - " + (answer is null ? "connection error" : answer.error));
                return;
            }

            await Frame.Next();
            Log.Info("Disconnecting account " + account.name + " [ID " + account.id_user + "]");
            var wasPlaying = ReferenceEquals(PlayerSession.current.account, account);
            account.Remove();
            // Forgetting the account that plays leaves nobody signed in: its tokens and cookies go
            // with it, and the next account made here gets an identity of its own.
            if (wasPlaying) PlayerSession.current.SignOut(SignOutKind.Forget);
            Chain.Remove(entry.disconnectButton);
            entry.Destroy();
        }
        finally
        {
            isAwaitingResponse = false;
            if (!entry.IsDestroyed) entry.Busy = false;
        }
    }

    /// <summary>Logging in with another account starts on the login screen.</summary>
    public void OnClickDifferentAccount()
    {
        if (isAwaitingResponse) return;
        ScreenManager.ReplaceScreen(ScreenType.Login);
    }

    public override void BackButtonClick() => OnClickDifferentAccount();

    protected override void Update()
    {
        base.Update();
        var rows = entries;
        emptyText.SetActive(rows.Count == 0);
        foreach (var row in rows)
        {
            row.Interactable = !isAwaitingResponse;
            row.disconnectButton.Interactable = !isAwaitingResponse;
        }
        differentAccountButton.Interactable = !isAwaitingResponse;
        BackArrow.Interactable = !isAwaitingResponse;
    }

    /// <summary>The request as a task even when starting it throws, so every failure takes the
    /// connection-lost way.</summary>
    private static Task<T> Started<T>(Func<Task<T>> request)
    {
        try
        {
            return request();
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or ArgumentException)
        {
            return Task.FromException<T>(e);
        }
    }
}
