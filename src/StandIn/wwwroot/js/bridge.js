// The game's side of the shell bridge: messages to the shell and the functions the shell calls.
// Inside the shell, window.ShellBridge.postMessage(text) takes a message; in a plain browser there
// is no bridge and messages are only logged.
(function () {
  'use strict';

  const listeners = [];

  function shell() {
    const bridge = window.ShellBridge;
    return bridge && typeof bridge.postMessage === 'function' ? bridge : null;
  }

  function notify(direction, text) {
    for (const listener of listeners) {
      try { listener(direction, text); } catch (e) { console.error(e); }
    }
  }

  // Every message is a JSON object whose "event" member names what the game asks for.
  function post(eventName, payload) {
    const message = Object.assign({ event: eventName }, payload || {});
    const text = JSON.stringify(message);
    const bridge = shell();
    if (bridge) {
      bridge.postMessage(text);
      notify('out', text);
    } else {
      console.log('[Korvali] no shell bridge; would post: ' + text);
      notify('none', text);
    }
    return text;
  }

  window.KorvaliBridge = Object.freeze({
    post,
    connected: () => shell() !== null,
    onTraffic: (listener) => listeners.push(listener),
    // The shell's calls into the page arrive through the functions below; this lets the game
    // react to them.
    received: (call) => notify('in', call),
  });
})();
