using App.AccountStore;
using App.Backend;
using App.Purchases;
using App.Screens;
using App.Tests.Backend;
using App.Tests.Game;
using Engine.Hosting;
using Engine.Logging;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Modules;
using Modules.Purchasing;
using Sandbox.Behaviour;
using Sandbox.Store;
using StandIn.Hosting;
using StandIn.Rest;
using StandIn.Rest.Payments;

namespace App.Tests.Purchases;

/// <summary>
/// A signed-in player on a headless host with the game screen open (in-memory web view), the real
/// store sandbox (its shipped catalogue and signing key, unconfirmed purchases in a throw-away
/// folder) and the real stand-in backend, which checks receipts with the shipped public key. The
/// client's retry pauses run on a fake clock that moves with the frames. Every log line is captured.
/// </summary>
public sealed class IapFixture : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly string storeFolder = Path.Combine(Path.GetTempPath(), "iap-tests", Guid.NewGuid().ToString("N"));

    public IapFixture(SandboxMode mode = SandboxMode.Interactive, bool failInit = false)
    {
        Game = new GameFixture();
        ServerApi.ResetForTests();
        IapHandler.ResetForTests();
        Backend = Host.Run(StandInBackend.StartAsync(s => s.AddSingleton<IReceiptVerifier>(services =>
            new StoreReceiptVerifier(new RestOptions { StoreReceipts = ShippedReceiptCheck() }, services.GetRequiredService<ILogger<StoreReceiptVerifier>>()))), Patience);
        ServerApi.TimeProviderOverride = Clock;
        Consent.consent = new Consent { tosReleaseTime = 1_735_689_600 };

        StoreSettings = StoreSandboxSettings.Load()!;
        StoreSettings.dataFolder = storeFolder;
        StoreSettings.behaviour = new SandboxBehaviour { mode = mode, failInit = failInit, failureMessage = "declined" };
        Store = new StoreBillingSandbox(Host, StoreSettings);
        InAppPurchase.api = Store;

        var player = Run(ServerApi.CreateUser(Guid.NewGuid().ToString("D"), "en", Consent.consent, null))!;
        Assert.True(player.result, player.error);
        // Signed in the one way every login signs in: the session's hand-over.
        SignIn(player);
        PlayerId = player.id_user!;
        PlayerToken = player.access_token!;
        Screen = Game.OpenGame();
        Capture = LogCapture.Start();
    }

    public GameFixture Game { get; }

    public HeadlessHost Host => Game.Host;

    public StandInBackend Backend { get; }

    public FakeTimeProvider Clock { get; } = new();

    public StoreSandboxSettings StoreSettings { get; }

    public StoreBillingSandbox Store { get; }

    public string PlayerId { get; }

    public string PlayerToken { get; }

    /// <summary>Signs <paramref name="answer"/>'s account in through the session's hand-over.</summary>
    public static void SignIn(App.Backend.LoginResponse answer) =>
        App.Tests.Session.TestPlayer.SignIn(answer, App.Session.SignInKind.Login);

    public GameScreen Screen { get; }

    public LogCapture Capture { get; }

    /// <summary>The purchase results the page was given, in order.</summary>
    public IReadOnlyList<string> PageCalls =>
        Game.View.EvaluatedScripts.Where(s => s.Contains("purchaseFinished", StringComparison.Ordinal)).ToArray();

    public long Grants => Backend.Scalar("SELECT COUNT(*) FROM payments");

    public long Coins => Backend.Scalar("SELECT coins FROM users WHERE id = $id", ("$id", long.Parse(PlayerId, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>The shipped check of the stand-in: the store sandbox's public key and the salt.</summary>
    public static StoreReceiptOptions ShippedReceiptCheck()
    {
        var configuration = new ConfigurationBuilder().AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Build();
        return StandInOptions.FromConfiguration(configuration).Rest.StoreReceipts;
    }

    /// <summary>Steps frames (and the retry clock) until the condition holds.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var deadline = Environment.TickCount64 + (long)Patience.TotalMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("Still waiting for: " + what);
            Host.Step();
            Clock.Advance(TimeSpan.FromMilliseconds(500));
            if (!condition()) Thread.Sleep(1);
        }
    }

    public T Run<T>(Task<T> task)
    {
        Until(() => task.IsCompleted, "the task to finish");
        return task.GetAwaiter().GetResult();
    }

    public void Run(Task task)
    {
        Until(() => task.IsCompleted, "the task to finish");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Waits for the store's purchase sheet and answers it.</summary>
    public void AnswerSheet(PurchaseSheetAnswer answer)
    {
        Until(() => Store.OpenSheet is not null, "the purchase sheet");
        Store.OpenSheet!.Answer(answer);
    }

    /// <summary>Waits until the page has been given this many purchase results.</summary>
    public void UntilPageCalls(int count) => Until(() => PageCalls.Count >= count, count + " purchase result(s) on the page");

    public bool Logged(string message, LogLevel? level = null) =>
        Capture.Lines.Any(l => l.Message == message && (level is null || l.Level == level));

    public void Dispose()
    {
        Capture.Dispose();
        IapHandler.ResetForTests();
        InAppPurchase.api = null;
        Host.Run(Backend.DisposeAsync().AsTask(), Patience);
        Consent.consent = null;
        Accounts.Forget();
        Game.Dispose();
        try
        {
            Directory.Delete(storeFolder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
