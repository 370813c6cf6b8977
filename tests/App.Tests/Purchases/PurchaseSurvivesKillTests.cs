using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using PurchaseCrashChild;
using Sandbox.Store;
using StandIn.Hosting;
using StandIn.Rest;
using Xunit.Abstractions;

namespace App.Tests.Purchases;

/// <summary>
/// A shell process, started as the shell starts (the vendor stand-ins, the start-up scene and its
/// order: the store in the service block, then the saved or a new anonymous account), buys packs
/// through the page from the real stand-in backend on loopback and is killed at random moments (in
/// the start, while the store delivers again what it holds and before the player is back, and in
/// every phase of a purchase), then started again on the same data folder, until 20 purchases have
/// been charged. At the end every purchase the store charged is granted by the backend exactly once,
/// to the one player of the device, and the store holds nothing unconfirmed.
/// </summary>
public sealed class PurchaseSurvivesKillTests(ITestOutputHelper output)
{
    private const int Purchases = 20;
    private const string GameToken = "crash-test-game-token";
    private static readonly TimeSpan childTimeout = TimeSpan.FromSeconds(90);
    private static readonly Dictionary<string, long> coinsOf = new() { ["qtz_pack_small"] = 500, ["qtz_pack_medium"] = 1200, ["qtz_pack_large"] = 3000 };

    [Fact]
    public async Task Every_charged_purchase_is_granted_exactly_once_whenever_the_shell_is_killed()
    {
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var folder = Path.Combine(Path.GetTempPath(), "purchase-crash", Guid.NewGuid().ToString("N"));
        var hold = new ValidationAnswerHold();
        var options = StandInOptions.ForTests(GameToken) with
        {
            Rest = new RestOptions { StoreReceipts = IapFixture.ShippedReceiptCheck() },
            ConfigureServices = s => s.AddSingleton<IStartupFilter>(hold),
        };
        await using var server = await StandInServer.StartAsync(options);
        var players = new HashSet<string>(StringComparer.Ordinal);
        var charged = new Dictionary<string, string>(StringComparer.Ordinal);
        int kills = 0, redeliveries = 0, runs = 0;
        try
        {
            while (charged.Count < Purchases)
            {
                Assert.True(++runs < 200, $"seed {seed}: no end after {runs} runs");
                // The kill comes in one of the next purchases, at a random moment after a random
                // step: in the start (while the store delivers again what it holds), after the
                // charge (in the validation or the confirmation) or after the confirmation.
                // The first run is always killed after a grant, before the shell hears of it: the
                // purchase the backend granted must come back from the store and be confirmed.
                var phase = runs == 1 ? KillPhase.AfterGrant : (KillPhase)random.Next(4);
                // In the start the kill lands anywhere from the store's start to well after the
                // login; in a purchase, a validation on loopback takes a few milliseconds.
                var pause = phase == KillPhase.AfterStart ? random.Next(0, 1500) : random.Next(0, 4);
                var kill = new KillPoint(random.Next(0, Math.Min(3, Purchases - charged.Count)), phase, pause);
                var run = await RunChild(folder, server, hold, Purchases - charged.Count, kill);
                Collect(run, charged, players, ref redeliveries);
                if (run.Killed) kills++;
            }

            var last = await RunChild(folder, server, hold, 0, kill: null);
            Collect(last, charged, players, ref redeliveries);
            Assert.True(last.Lines.Contains(ChildReport.Done), $"seed {seed}: the last run did not finish: {last.Error}");

            var granted = Granted(server);
            var unconfirmed = new PendingPurchaseFile(Path.Combine(folder, "Sandbox", "Store")).Load();
            output.WriteLine($"seed {seed}: purchases {charged.Count}, runs {runs + 1}, kills {kills}, redeliveries {redeliveries}, "
                + $"charged {charged.Count}, granted {granted.Count(g => charged.ContainsKey(g.Key))}, unconfirmed {unconfirmed.Count}, players {players.Count}");
            Assert.Empty(unconfirmed);
            Assert.Equal(charged.OrderBy(c => c.Key), granted.OrderBy(g => g.Key));
            // One device, one player: a start killed before its new account was saved gets that
            // account back, so every purchase is that player's.
            var player = Assert.Single(players);
            Assert.Equal(charged.Values.Sum(pack => coinsOf[pack]), Coins(server, player));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static void Collect(ChildRun run, Dictionary<string, string> charged, HashSet<string> players, ref int redeliveries)
    {
        foreach (var line in run.Lines)
        {
            var parts = line.Split(' ');
            if (parts[0] == ChildReport.Pending) redeliveries++;
            if (parts[0] is ChildReport.Pending or ChildReport.Charged) charged[parts[1]] = parts[2];
            if (parts[0] == ChildReport.Ready) players.Add(parts[1]);
        }
    }

    private enum KillPhase
    {
        /// <summary>The store has started; the player may not be signed in yet.</summary>
        AfterStart,
        AfterCharge,

        /// <summary>The backend has granted the purchase and its answer is held back.</summary>
        AfterGrant,
        AfterConfirmation,
    }

    /// <summary>Kill in the purchase with this index of the run (or in the start), in this phase,
    /// this long after the step was reported. A validation on loopback takes a few milliseconds,
    /// so the pauses are short.</summary>
    private sealed record KillPoint(int Purchase, KillPhase Phase, int PauseMs);

    private sealed record ChildRun(List<string> Lines, bool Killed, string Error);

    private static async Task<ChildRun> RunChild(string folder, StandInServer server, ValidationAnswerHold hold, int purchases, KillPoint? kill)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PurchaseCrashChild.dll"));
        foreach (var argument in new[] { folder, server.WebBaseUrl, server.BackendBaseUrl, GameToken })
            start.ArgumentList.Add(argument);

        using var child = Process.Start(start) ?? throw new InvalidOperationException("The child process did not start.");
        using var timeout = new CancellationTokenSource(childTimeout);
        var errors = child.StandardError.ReadToEndAsync(timeout.Token);
        var lines = new List<string>();
        var killed = false;

        async Task<string> Next(string expected)
        {
            var line = await child.StandardOutput.ReadLineAsync(timeout.Token)
                ?? throw new InvalidOperationException("The child ended before \"" + expected + "\": " + await errors);
            lines.Add(line);
            if (line.StartsWith(ChildReport.Invalid, StringComparison.Ordinal))
                throw new InvalidOperationException("The backend refused a charged purchase (" + line + ") after: " + string.Join(" | ", lines));
            return line;
        }

        async Task<bool> KillIf(int purchase, KillPhase phase)
        {
            if (kill is null || kill.Phase != phase || (phase != KillPhase.AfterStart && kill.Purchase != purchase)) return false;
            if (kill.PauseMs > 0) await Task.Delay(kill.PauseMs, timeout.Token);
            // SIGKILL at once; the child starts no processes of its own, and walking a process tree
            // would take longer than a validation on loopback.
            child.Kill();
            return killed = true;
        }

        try
        {
            while (await Next(ChildReport.Started) != ChildReport.Started)
            {
            }
            if (!await KillIf(0, KillPhase.AfterStart))
            {
                while (!(await Next(ChildReport.Ready)).StartsWith(ChildReport.Ready + " ", StringComparison.Ordinal))
                {
                }
                await Next(ChildReport.Confirmed);
                for (var i = 0; i < purchases; i++)
                {
                    var purchase = i;
                    var granted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    if (kill?.Phase == KillPhase.AfterGrant && kill.Purchase == i)
                        hold.Once(async () =>
                        {
                            await KillIf(purchase, KillPhase.AfterGrant);
                            granted.SetResult();
                        });
                    await child.StandardInput.WriteLineAsync(ChildReport.Buy);
                    await child.StandardInput.FlushAsync();
                    await Next(ChildReport.Charged);
                    if (await KillIf(i, KillPhase.AfterCharge)) break;
                    if (kill?.Phase == KillPhase.AfterGrant && kill.Purchase == i)
                    {
                        await granted.Task.WaitAsync(timeout.Token);
                        break;
                    }
                    await Next(ChildReport.Confirmed);
                    if (await KillIf(i, KillPhase.AfterConfirmation)) break;
                }
            }
            if (!killed) child.StandardInput.Close();
        }
        finally
        {
            if (!killed && !child.HasExited && timeout.IsCancellationRequested) child.Kill(entireProcessTree: true);
        }

        // Whatever the child reported before it died is still in the pipe.
        while (await child.StandardOutput.ReadLineAsync(timeout.Token) is { } rest) lines.Add(rest);
        await child.WaitForExitAsync(timeout.Token);
        var error = await errors;
        if (!killed) Assert.True(child.ExitCode == 0, "the child failed: " + error);
        return new ChildRun(lines, killed, error);
    }

    /// <summary>
    /// Holds back the backend's answer to one validation, after the grant is written, while the
    /// test kills the shell: the purchase is then granted and still unconfirmed in the store.
    /// </summary>
    private sealed class ValidationAnswerHold : IStartupFilter
    {
        private Func<Task>? pending;

        public void Once(Func<Task> whileHeld) => Interlocked.Exchange(ref pending, whileHeld);

        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (context, proceed) =>
            {
                if (context.Request.Path != "/api/paymentVerification" || Volatile.Read(ref pending) is null)
                {
                    await proceed(context);
                    return;
                }
                var answer = context.Response.Body;
                using var held = new MemoryStream();
                context.Response.Body = held;
                await proceed(context);
                context.Response.Body = answer;
                if (Interlocked.Exchange(ref pending, null) is { } whileHeld) await whileHeld();
                try
                {
                    held.Position = 0;
                    await held.CopyToAsync(answer, context.RequestAborted);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException)
                {
                    // The shell is gone; nobody reads this answer.
                }
            });
            next(app);
        };
    }

    private static Dictionary<string, string> Granted(StandInServer server)
    {
        using var connection = server.Database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT transaction_id, pack FROM payments";
        using var reader = command.ExecuteReader();
        var granted = new Dictionary<string, string>(StringComparer.Ordinal);
        // A transaction granted twice would be a duplicate key here.
        while (reader.Read()) granted.Add(reader.GetString(0), reader.GetString(1));
        return granted;
    }

    private static long Coins(StandInServer server, string idUser)
    {
        using var connection = server.Database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT coins FROM users WHERE id = $id";
        command.Parameters.AddWithValue("$id", long.Parse(idUser, CultureInfo.InvariantCulture));
        return (long)command.ExecuteScalar()!;
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return "dotnet";
    }
}
