using System.Security.Cryptography;
using System.Text.Json;
using Engine.Logging;
using WebView.Chromium.Protocol;

namespace WebView.Chromium.Input;

/// <summary>
/// The page's clipboard and the desktop's. A headless browser keeps a clipboard of its own: the
/// page's copy and cut (the keys, its own copy handlers, <c>navigator.clipboard</c> writes) land
/// there, and a paste reads from there. So a copy in the page is reported through a private binding,
/// and the shell then reads the browser's clipboard and hands the text to the desktop; for a paste
/// the desktop's text is written into the browser's clipboard before the paste key goes in, so the
/// page gets a real paste event. Both go through an isolated world of the top frame, out of the
/// page's reach. A copy only counts shortly after a press of the player's, as a browser asks of a
/// page that writes the clipboard.
/// </summary>
internal sealed class PageClipboard
{
    /// <summary>More than this is not taken to the desktop.</summary>
    public const int MaxChars = 1 << 20;

    private const string WorldName = "shell-clipboard";
    private static readonly string[] Permissions = ["clipboardReadWrite", "clipboardSanitizedWrite"];
    private readonly ViewContext view;
    private readonly UserActivity activity;
    private readonly Func<BrowserTarget?> current;

    public PageClipboard(ViewContext view, UserActivity activity, Func<BrowserTarget?> current)
    {
        this.view = view;
        this.activity = activity;
        this.current = current;
    }

    public string BindingName { get; } = "__shellClipboard_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>The page copied text (raised on the main thread).</summary>
    public event Action<string>? Copied;

    public async Task SetUpAsync(BrowserTarget target)
    {
        target.Page.EventReceived += (method, d) =>
        {
            if (method == "Runtime.bindingCalled" && d.Str("name") == BindingName) OnCopied(target);
        };
        // Reading and writing the clipboard without a prompt, for the game's own origins only.
        foreach (var origin in view.Site.Origins)
        {
            await DevTools.SendLogged(target.Browser, "Browser.grantPermissions",
                new { origin, permissions = Permissions }).ConfigureAwait(false);
        }
        await target.Page.SendAsync("Runtime.addBinding", new { name = BindingName }).ConfigureAwait(false);
        await target.Page.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = Script(BindingName) }).ConfigureAwait(false);
    }

    /// <summary>Writes the desktop's text into the browser's clipboard (input thread, in order).</summary>
    public async Task WriteAsync(string text)
    {
        if (current() is not { } target) return;
        var result = await EvaluateAsync(target, "navigator.clipboard.writeText(" + JsonSerializer.Serialize(text) + ").then(() => 'ok', e => 'failed: ' + e)").ConfigureAwait(false);
        if (result != "ok") Log.Warning("[WEBVIEW] The page's clipboard could not be filled for a paste: " + LogText.Cut(result ?? "no answer"));
    }

    private void OnCopied(BrowserTarget target)
    {
        if (!activity.IsRecent)
        {
            Log.Info("[WEBVIEW] The page wrote its clipboard with no press of the player's; not taken to the desktop.");
            return;
        }
        view.Enqueue("Reading the page's clipboard", async t =>
        {
            if (!ReferenceEquals(t, target)) return;
            var text = await EvaluateAsync(t, "navigator.clipboard.readText().catch(() => null)").ConfigureAwait(false);
            if (text is null) return;
            if (text.Length > MaxChars)
            {
                Log.Warning($"[WEBVIEW] The page copied {text.Length} characters; more than the desktop is given.");
                return;
            }
            view.Post(() => Copied?.Invoke(text));
        });
    }

    private static async Task<string?> EvaluateAsync(BrowserTarget target, string expression)
    {
        var world = await target.Page.SendAsync("Page.createIsolatedWorld", new { frameId = target.MainFrameId, worldName = WorldName }).ConfigureAwait(false);
        if (world?.Int("executionContextId") is not { } contextId) return null;
        var answer = await target.Page.SendAsync("Runtime.evaluate", new { expression, contextId, awaitPromise = true, returnByValue = true }).ConfigureAwait(false);
        var value = answer?.Obj("result").Obj("value");
        return value is { ValueKind: JsonValueKind.String } v ? v.GetString() : null;
    }

    /// <summary>Reports each copy, cut and clipboard write of the page, after the page's own
    /// handlers and the browser's default action have run.</summary>
    internal static string Script(string bindingName) => $$"""
        (() => {
          const name = {{JsonSerializer.Serialize(bindingName)}};
          const report = globalThis[name];
          if (typeof report !== 'function') return;
          const copied = () => setTimeout(() => report('copied'), 0);
          addEventListener('copy', copied, true);
          addEventListener('cut', copied, true);
          const proto = globalThis.Clipboard && Clipboard.prototype;
          if (!proto) return;
          for (const method of ['writeText', 'write']) {
            const original = proto[method];
            if (typeof original !== 'function') continue;
            Object.defineProperty(proto, method, {
              configurable: true, writable: true, enumerable: true,
              value: function (...args) {
                const done = original.apply(this, args);
                Promise.resolve(done).then(copied, () => {});
                return done;
              },
            });
          }
        })();
        """;
}
