using System.Text.Json;

namespace WebView.Chromium.Pointer;

/// <summary>
/// The script put into every new document of the top frame that tells the shell what lies under
/// the pointer: the element's computed cursor ("auto" resolved the browser's way: the text beam
/// over text and editable fields, the arrow elsewhere) and the nearest title attribute. It reports
/// only when either changes, through a private binding that it takes out of the page's reach.
/// </summary>
internal static class PointerHintScript
{
    public static string Source(string bindingName)
    {
        var binding = JsonSerializer.Serialize(bindingName);
        return $$"""
            (() => {
              if (window !== window.top) return;
              const bindingName = {{binding}};
              const send = globalThis[bindingName];
              if (typeof send !== 'function') return;
              try { delete globalThis[bindingName]; } catch (e) { }
              const plainInputs = ['button', 'submit', 'reset', 'checkbox', 'radio', 'range', 'color', 'file', 'image', 'hidden'];
              const editable = (el) => el.isContentEditable || el instanceof HTMLTextAreaElement
                || (el instanceof HTMLInputElement && !plainInputs.includes(el.type));
              const overText = (x, y) => {
                const at = document.caretRangeFromPoint ? document.caretRangeFromPoint(x, y) : null;
                if (!at || at.startContainer.nodeType !== Node.TEXT_NODE) return false;
                const range = document.createRange();
                range.selectNodeContents(at.startContainer);
                for (const r of range.getClientRects()) {
                  if (x >= r.left && x <= r.right && y >= r.top && y <= r.bottom) return true;
                }
                return false;
              };
              let last = null;
              const report = (e) => {
                const path = e.composedPath();
                const el = path.find((n) => n instanceof Element);
                let cursor = el ? getComputedStyle(el).cursor : 'default';
                if (cursor === 'auto') cursor = el && (editable(el) || overText(e.clientX, e.clientY)) ? 'text' : 'default';
                let title = '';
                for (const n of path) {
                  if (n instanceof HTMLElement && n.hasAttribute('title')) { title = n.getAttribute('title') || ''; break; }
                }
                const text = String(cursor).slice(0, 256) + '\n' + title.slice(0, 1024);
                if (text === last) return;
                last = text;
                send(text);
              };
              addEventListener('mousemove', report, { capture: true, passive: true });
              addEventListener('mousedown', report, { capture: true, passive: true });
            })();
            """;
    }
}
