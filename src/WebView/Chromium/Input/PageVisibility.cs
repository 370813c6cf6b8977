using System.Security.Cryptography;
using System.Text.Json;
using WebView.Chromium.Protocol;

namespace WebView.Chromium.Input;

/// <summary>
/// Whether the page can be seen, as <c>document.visibilityState</c>, <c>document.hidden</c> and
/// <c>visibilitychange</c> tell it. A headless page is always "visible" (it draws for the
/// screencast), so the shell says so itself: a script in every new document answers the two
/// properties with the shell's state and fires <c>visibilitychange</c> when the shell changes it.
/// A page that loads while hidden starts hidden, because the script is replaced by one holding the
/// new state at every change.
/// </summary>
internal sealed class PageVisibility
{
    private readonly string setterName = "__shellVisibility_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
    private readonly object gate = new();
    private volatile bool hidden;
    private BrowserTarget? scriptTarget;
    private string? scriptId;

    public bool Hidden => hidden;

    /// <summary>Puts the script with the current state into a new browser.</summary>
    public Task SetUpAsync(BrowserTarget target) => ApplyAsync(target, announce: false);

    /// <summary>Records the state; returns whether it changed (then <see cref="ApplyAsync"/> must follow).</summary>
    public bool Set(bool value)
    {
        if (hidden == value) return false;
        hidden = value;
        return true;
    }

    public async Task ApplyAsync(BrowserTarget target, bool announce = true)
    {
        var state = hidden;
        string? old;
        lock (gate)
        {
            old = ReferenceEquals(scriptTarget, target) ? scriptId : null;
        }
        if (old is not null) await target.Page.SendAsync("Page.removeScriptToEvaluateOnNewDocument", new { identifier = old }).ConfigureAwait(false);
        var added = await target.Page.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = Script(setterName, state) }).ConfigureAwait(false);
        lock (gate)
        {
            scriptTarget = target;
            scriptId = added?.Str("identifier");
        }
        if (!announce) return;
        var setter = JsonSerializer.Serialize(setterName);
        await target.Page.SendAsync("Runtime.evaluate", new
        {
            expression = $"typeof globalThis[{setter}] === 'function' && globalThis[{setter}]({(state ? "true" : "false")})",
        }).ConfigureAwait(false);
    }

    internal static string Script(string setterName, bool hidden) => $$"""
        (() => {
          const proto = Document.prototype;
          const state = Object.getOwnPropertyDescriptor(proto, 'visibilityState');
          const isHidden = Object.getOwnPropertyDescriptor(proto, 'hidden');
          if (!state || !isHidden) return;
          let shellHidden = {{(hidden ? "true" : "false")}};
          Object.defineProperty(proto, 'visibilityState', {
            configurable: true, enumerable: true,
            get() { return shellHidden ? 'hidden' : state.get.call(this); },
          });
          Object.defineProperty(proto, 'hidden', {
            configurable: true, enumerable: true,
            get() { return shellHidden || isHidden.get.call(this); },
          });
          Object.defineProperty(globalThis, {{JsonSerializer.Serialize(setterName)}}, {
            configurable: false, enumerable: false, writable: false,
            value: (value) => {
              value = !!value;
              if (value === shellHidden) return;
              shellHidden = value;
              document.dispatchEvent(new Event('visibilitychange', { bubbles: true }));
            },
          });
        })();
        """;
}
