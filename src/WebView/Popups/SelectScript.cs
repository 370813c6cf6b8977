using System.Globalization;
using System.Text.Json;

namespace WebView.Popups;

/// <summary>
/// The script put into every new document of the top frame that takes the opening of a select
/// list away from the browser (whose popup the screencast never shows): a left press, Space,
/// Enter, F4 or Alt+Up/Down on a one-line select, and <c>showPicker()</c>. Instead of opening its
/// own popup it sends the options, the selected index and the element's place to a private
/// binding, together with a secret the page cannot read. The shell answers through a function
/// whose name is just as unguessable; a choice sets the option and fires input and change, as a
/// player's choice would. Only the player's own input opens a list (events the page makes up, or
/// <c>showPicker()</c> without a gesture, do not). The binding is removed from the page's reach
/// once taken.
/// </summary>
public static class SelectScript
{
    public static string Source(string bindingName, string answerName, string secret)
    {
        var binding = JsonSerializer.Serialize(bindingName);
        var answer = JsonSerializer.Serialize(answerName);
        var key = JsonSerializer.Serialize(secret);
        return $$"""
            (() => {
              if (window !== window.top) return;
              const bindingName = {{binding}};
              let send = globalThis[bindingName];
              if (typeof send === 'function') { try { delete globalThis[bindingName]; } catch (e) { } }
              const post = (text) => {
                const f = typeof send === 'function' ? send : globalThis[bindingName];
                if (typeof f === 'function') f(text);
              };
              const secret = {{key}};
              let open = null;
              let nextId = 0;
              const listable = (s) => s instanceof HTMLSelectElement && !s.multiple && s.size <= 1 && !s.disabled;
              const selectIn = (e) => {
                for (const n of e.composedPath()) { if (n instanceof HTMLSelectElement) return n; }
                return null;
              };
              const describe = (s) => {
                const items = [];
                for (const child of s.children) {
                  if (child instanceof HTMLOptionElement) {
                    if (!child.hidden) items.push({ l: child.label, i: child.index, d: child.disabled });
                  } else if (child instanceof HTMLOptGroupElement) {
                    items.push({ h: 1, l: child.label, d: child.disabled });
                    for (const o of child.children) {
                      if (o instanceof HTMLOptionElement && !o.hidden) items.push({ l: o.label, i: o.index, d: o.disabled || child.disabled, g: 1 });
                    }
                  }
                }
                return items;
              };
              const openList = (s) => {
                if (open && open.select === s) return;
                const id = ++nextId;
                open = { id, select: s };
                const r = s.getBoundingClientRect();
                post(JSON.stringify({ v: secret, id, x: r.left, y: r.top, w: r.width, h: r.height, selected: s.selectedIndex, items: describe(s) }));
              };
              window.addEventListener('mousedown', (e) => {
                if (!e.isTrusted || e.button !== 0) return;
                const s = selectIn(e);
                if (!listable(s)) return;
                e.preventDefault();
                s.focus();
                openList(s);
              }, true);
              window.addEventListener('keydown', (e) => {
                if (!e.isTrusted) return;
                const s = selectIn(e);
                if (!listable(s)) return;
                const k = e.key;
                if (k === ' ' || k === 'Enter' || k === 'F4' || (e.altKey && (k === 'ArrowDown' || k === 'ArrowUp'))) {
                  e.preventDefault();
                  openList(s);
                }
              }, true);
              const picker = HTMLSelectElement.prototype.showPicker;
              if (typeof picker === 'function') {
                try {
                  Object.defineProperty(HTMLSelectElement.prototype, 'showPicker', {
                    value: function showPicker() {
                      if (!listable(this)) return picker.call(this);
                      if (navigator.userActivation && !navigator.userActivation.isActive) throw new DOMException('showPicker() needs a user gesture.', 'NotAllowedError');
                      openList(this);
                    },
                    writable: true, configurable: true,
                  });
                } catch (e) { }
              }
              try {
                Object.defineProperty(globalThis, {{answer}}, {
                  value: (id, index) => {
                    if (!open || open.id !== id) return;
                    const s = open.select;
                    open = null;
                    if (!s.isConnected) return;
                    const option = index >= 0 ? s.options[index] : undefined;
                    if (option && index !== s.selectedIndex && !option.disabled && !option.matches(':disabled')) {
                      s.selectedIndex = index;
                      s.dispatchEvent(new Event('input', { bubbles: true, composed: true }));
                      s.dispatchEvent(new Event('change', { bubbles: true }));
                    }
                    if (document.activeElement !== s) s.focus({ preventScroll: true });
                  },
                  writable: false, configurable: false, enumerable: false,
                });
              } catch (e) { }
            })();
            """;
    }

    /// <summary>The script that answers the open list <paramref name="id"/>: the chosen option's index, or none.</summary>
    public static string Answer(string answerName, int id, int? optionIndex) =>
        string.Create(CultureInfo.InvariantCulture,
            $"(() => {{ const f = globalThis[{JsonSerializer.Serialize(answerName)}]; if (typeof f === 'function') f({id}, {optionIndex ?? -1}); }})()");
}
