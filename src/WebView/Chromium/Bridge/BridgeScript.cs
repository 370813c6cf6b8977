using System.Text.Json;

namespace WebView.Chromium.Bridge;

/// <summary>
/// The script put into every new document: it defines <c>window.ShellBridge.postMessage(text)</c>,
/// frozen and not replaceable, which hands the text to the shell's private binding. Non-string
/// arguments are sent as JSON. Which frame and origin a message came from is checked on the shell's
/// side; the script itself trusts nothing.
/// </summary>
internal static class BridgeScript
{
    /// <summary>The name the game page calls: <c>window.ShellBridge.postMessage(text)</c>.</summary>
    public const string GlobalName = "ShellBridge";

    public static string Source(string bindingName)
    {
        var name = JsonSerializer.Serialize(bindingName);
        return $$"""
            (() => {
              const bindingName = {{name}};
              const binding = globalThis[bindingName];
              const postMessage = function postMessage(message) {
                const send = typeof binding === 'function' ? binding : globalThis[bindingName];
                if (typeof send !== 'function') return;
                let text = message;
                if (typeof text !== 'string') {
                  try { text = JSON.stringify(text); } catch (e) { text = undefined; }
                  if (typeof text !== 'string') text = String(message);
                }
                send(text);
              };
              try {
                Object.defineProperty(globalThis, '{{GlobalName}}', {
                  value: Object.freeze({ postMessage: postMessage }),
                  writable: false, configurable: false, enumerable: false,
                });
              } catch (e) { }
            })();
            """;
    }
}
