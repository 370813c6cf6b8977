// The demo club: pages, settings, shop and the shell bridge panel.
(function () {
  'use strict';

  // Read once, as this script runs, so bridge.js must have set window.KorvaliBridge before then;
  // wire() already uses it at the end of this script.
  const bridge = window.KorvaliBridge;
  const $ = (id) => document.getElementById(id);
  // Values are stored as JSON, so types survive: a saved false comes back as the boolean, not as
  // the text 'false'. A missing key, unreadable JSON or blocked storage all give the fallback.
  const store = {
    get(key, fallback) {
      try { const v = localStorage.getItem('korvali.' + key); return v === null ? fallback : JSON.parse(v); } catch (e) { return fallback; }
    },
    set(key, value) {
      try { localStorage.setItem('korvali.' + key, JSON.stringify(value)); } catch (e) { /* private mode */ }
    },
  };

  // Every event the shell understands, with an example payload, for the bridge panel.
  const EVENTS = [
    ['playRewarded', { placement: 'daily_bonus' }, 'Rewarded video'],
    ['playInterstitial', { placement: 'match_end' }, 'Interstitial ad'],
    ['buyProduct', { productId: 'qtz_pack_small' }, 'Buy a coin pack'],
    ['showATT', {}, 'Tracking permission'],
    ['inAppReview', {}, 'Store review'],
    ['analyticsEvent', { eventName: 'tutorial_complete', step: '3', formation: '4-3-3' }, 'Analytics event'],
    ['setMusic', { enabled: false }, 'Music off'],
    ['setMusic', { enabled: true }, 'Music on'],
    ['setNotifications', { enabled: true }, 'Notifications on'],
    ['setLanguage', { languageCode: 'de' }, 'Language: Deutsch'],
    ['login', {}, 'Login screen'],
    ['connectAccount', {}, 'Connect-account screen'],
    ['logout', {}, 'Log out'],
    ['disconnect', {}, 'Forget this device'],
  ];

  // ---- state ----------------------------------------------------------------------------------

  let coins = store.get('coins', 250);
  // After start-up the purse changes only through here, which keeps the variable, the stored copy
  // and the number on the page in step. 1200 is shown as 1,200.
  function setCoins(value) {
    coins = value;
    store.set('coins', coins);
    $('coins').textContent = coins.toLocaleString('en-GB');
  }

  function toast(text, kind) {
    const el = $('toast');
    el.textContent = text;
    el.className = 'toast' + (kind ? ' ' + kind : '');
    el.hidden = false;
    // All toasts share one element, and the timer is kept on the function itself. Without this
    // cancel, a toast shown 2 seconds after another would be hidden by the older timer after only
    // 0.6 seconds.
    clearTimeout(toast.timer);
    toast.timer = setTimeout(() => { el.hidden = true; }, 2600);
  }

  // ---- pages ----------------------------------------------------------------------------------

  function route() {
    // Both '#shop' and '#/shop' give 'shop'; an empty or unknown hash shows the club page.
    const hash = location.hash.replace(/^#\/?/, '');
    const page = ['shop', 'settings', 'bridge'].includes(hash) ? hash : 'club';
    for (const section of document.querySelectorAll('.page')) section.hidden = section.dataset.page !== page;
    for (const tab of document.querySelectorAll('.tabs a')) tab.classList.toggle('active', tab.dataset.tab === page);
    // A cookie of the page's own, so the shell has one that no server set.
    document.cookie = 'korvali_tab=' + page + '; path=/; max-age=31536000; samesite=lax';
    // Runs after the cookie is written, so the panel already shows the new tab value.
    if (page === 'bridge') showCookies();
    window.scrollTo(0, 0);
  }

  // The manager names the club here; the name stays on this device.
  function showClubName(name) {
    for (const id of ['club-name', 'home-team', 'table-club']) $(id).textContent = name;
  }

  $('club-rename').addEventListener('submit', (e) => {
    e.preventDefault();
    const name = $('club-name-input').value.trim();
    // The name was trimmed, so one made of spaces alone is refused here and the stored name stays
    // as it was.
    if (!name) {
      $('club-rename-result').textContent = 'Type a name first.';
      return;
    }
    store.set('clubName', name);
    showClubName(name);
    $('club-rename-result').textContent = 'Your club is now ' + name + '.';
  });

  // Starts from a signed-out session and replaces it only with a successful answer, so a network
  // failure, an error status or unreadable JSON all show the guest view instead of throwing. The
  // session is returned because collectVideoBonus needs to know whether it carried coins.
  async function loadSession() {
    let session = { signedIn: false };
    try {
      const response = await fetch('/game/session', { credentials: 'same-origin', cache: 'no-store' });
      if (response.ok) session = await response.json();
    } catch (e) {
      console.warn('[Korvali] session unknown', e);
    }
    $('guest-card').hidden = session.signedIn;
    $('manager-name').textContent = session.signedIn ? session.manager : 'Guest manager';
    if (session.signedIn) {
      // A name saved on this device wins over the session's club; an empty saved name counts as
      // none.
      showClubName(store.get('clubName', '') || session.club);
      // The stored flag keeps the banner to one showing, even when a later load still reports
      // newAccount.
      if (session.newAccount && !store.get('welcomed', false)) {
        store.set('welcomed', true);
        const banner = $('banner');
        banner.textContent = 'Welcome to the dugout, ' + session.manager + '! Your club is ready.';
        banner.hidden = false;
      }
    }
    $('server-session').textContent = session.signedIn ? 'signed in as ' + session.manager + (session.newAccount ? ' (new account)' : '') : 'not signed in';
    // A backend player's purse is the backend's; only the development player keeps coins here.
    if (session.signedIn && typeof session.coins === 'number') setCoins(session.coins);
    return session;
  }

  // The backend pushes a notification to every device this player has registered.
  async function sendTestNotification() {
    const result = $('test-notification-result');
    try {
      const response = await fetch('/game/test-notification', { method: 'POST', credentials: 'same-origin', cache: 'no-store' });
      // The outcome is taken from the JSON body whatever the status code; a body that is not JSON
      // ends in the catch, like a lost connection.
      const answer = await response.json();
      if (!answer.result) {
        result.textContent = 'Sign in first: the backend does not know who you are';
      } else if (answer.sent === 0) {
        result.textContent = 'No device of yours has registered for notifications yet';
      } else {
        result.textContent = 'Sent to ' + answer.sent + (answer.sent === 1 ? ' device' : ' devices');
        toast('Test notification sent');
      }
    } catch (e) {
      result.textContent = 'The backend could not be reached';
    }
  }

  function showCookies() {
    // The browser leaves HttpOnly cookies out of document.cookie, so they never appear in this
    // list.
    $('page-cookie').textContent = document.cookie || '(none)';
  }

  // ---- bridge ---------------------------------------------------------------------------------

  function send(eventName, payload) {
    bridge.post(eventName, payload);
    if (!bridge.connected()) toast('Preview: ' + eventName + ' would go to the shell');
  }

  function renderEventList() {
    const list = $('event-list');
    for (const [name, payload, label] of EVENTS) {
      const button = document.createElement('button');
      button.className = 'event';
      button.dataset.event = name;
      // The payload travels as text in the data attribute; the document-wide click handler in
      // wire() parses it and sends it, so these buttons need no listeners of their own.
      button.dataset.payload = JSON.stringify(payload);
      const title = document.createElement('b');
      title.textContent = label;
      const code = document.createElement('code');
      code.textContent = JSON.stringify(Object.assign({ event: name }, payload));
      button.append(title, code);
      list.append(button);
    }
  }

  // Called by the bridge for each message with 'in', 'out' or 'none', which also becomes the row's
  // class.
  function logTraffic(direction, text) {
    const item = document.createElement('li');
    item.className = direction;
    const arrow = direction === 'in' ? '← shell' : direction === 'out' ? '→ shell' : '→ (no shell)';
    const time = new Date().toLocaleTimeString('en-GB');
    item.textContent = time + '  ' + arrow + '  ' + text;
    const log = $('console');
    log.prepend(item);
    // New rows go in at the top, so trimming from the end drops the oldest and keeps at most 60.
    while (log.children.length > 60) log.lastChild.remove();
  }

  // ---- what the shell calls -------------------------------------------------------------------

  // The backend has granted the video's coins: the purse is read again from the server (a player
  // it does not know gets the page's own bonus).
  window.rewardedVideoEarned = function () {
    bridge.received('rewardedVideoEarned()');
    collectVideoBonus();
  };

  async function collectVideoBonus() {
    // Taken before loadSession(), which may itself set the purse. With 250 coins before and 300
    // from the server, the toast says +50; if the purse had already been updated, the gain is 0
    // and no amount is named.
    const before = coins;
    const session = await loadSession();
    if (typeof session.coins !== 'number') setCoins(coins + 50);
    const gained = coins - before;
    toast(gained > 0 ? 'Bonus earned: +' + gained.toLocaleString('en-GB') + ' coins' : 'Bonus earned', 'good');
  }

  window.rewardedVideoFailed = function () {
    bridge.received('rewardedVideoFailed()');
    toast('The video did not count. No bonus this time.', 'bad');
  };

  window.rewardedVideoNotLoaded = function () {
    bridge.received('rewardedVideoNotLoaded()');
    toast('No video available right now. Try again later.', 'bad');
  };

  // The shell adds a third argument, 'cancelled', when the player closed the store's sheet: not
  // a failure, so it is shown plainly. Without it a 'false' is a purchase that failed.
  window.purchaseFinished = function (productId, success, outcome) {
    // Accepts the boolean true as well as the text 'true'; any other value, a missing one
    // included, counts as not bought.
    const ok = String(success) === 'true';
    const cancelled = !ok && outcome === 'cancelled';
    bridge.received('purchaseFinished(' + JSON.stringify(String(productId)) + ', ' + JSON.stringify(String(success)) +
      (outcome === undefined ? '' : ', ' + JSON.stringify(String(outcome))) + ')');
    // Not awaited, so the result row and the toast appear without waiting for the server.
    if (ok) refreshCoins(productId);
    const list = $('purchase-results');
    // Clears the muted placeholder before the first result. Result rows never carry that class, so
    // later calls keep the earlier ones.
    if (list.querySelector('.muted')) list.innerHTML = '';
    const item = document.createElement('li');
    item.className = ok ? 'good' : cancelled ? 'neutral' : 'bad';
    item.textContent = (ok ? '✓ ' : cancelled ? '– ' : '✗ ') + productId + (ok ? ' delivered' : cancelled ? ' cancelled' : ' failed');
    list.prepend(item);
    if (ok) toast('Purchase complete', 'good');
    else if (cancelled) toast('Purchase cancelled. You were not charged.');
    else toast('Purchase failed', 'bad');
  };

  // The backend granted the pack: show the coins it now holds for the player. A development
  // session has no backend account, so there the pack's coins are added on the page.
  async function refreshCoins(productId) {
    // Used only when the session brings no coin count: a small pack turns 250 into 750, and an
    // unlisted product adds 0.
    const amounts = { qtz_pack_small: 500, qtz_pack_medium: 1200, qtz_pack_large: 3000 };
    let session = null;
    try {
      const response = await fetch('/game/session', { credentials: 'same-origin', cache: 'no-store' });
      if (response.ok) session = await response.json();
    } catch (e) {
      console.warn('[Korvali] coins unknown', e);
    }
    // The server's total replaces the purse rather than being added to it, so a repeated call for
    // one purchase does not count it twice here.
    if (session && typeof session.coins === 'number') setCoins(session.coins);
    else setCoins(coins + (amounts[productId] || 0));
  }

  window.attFinished = function (result) {
    bridge.received('attFinished(' + JSON.stringify(String(result)) + ')');
    $('att-result').textContent = result === 'accept' ? 'Allowed' : 'Not allowed (' + result + ')';
    toast('Tracking: ' + result);
  };

  // ---- wiring ---------------------------------------------------------------------------------

  function wire() {
    // Comes first because the bridge does not replay traffic to listeners added later.
    bridge.onTraffic(logTraffic);
    renderEventList();

    document.addEventListener('click', (e) => {
      // A click often lands on the label or code inside a button, so the nearest ancestor with
      // data-event is looked up.
      const target = e.target.closest('[data-event]');
      if (!target) return;
      e.preventDefault();
      send(target.dataset.event, target.dataset.payload ? JSON.parse(target.dataset.payload) : {});
    });

    const music = $('music');
    // Setting the box from script fires no change event, so restoring a saved setting posts
    // nothing to the shell.
    music.checked = store.get('music', true);
    music.addEventListener('change', () => { store.set('music', music.checked); send('setMusic', { enabled: music.checked }); });

    const notifications = $('notifications');
    notifications.checked = store.get('notifications', true);
    notifications.addEventListener('change', () => { store.set('notifications', notifications.checked); send('setNotifications', { enabled: notifications.checked }); });

    const language = $('language');
    language.value = store.get('language', 'en');
    language.addEventListener('change', () => { store.set('language', language.value); send('setLanguage', { languageCode: language.value }); });

    $('play-minigame').addEventListener('click', () => {
      send('analyticsEvent', { eventName: 'minigame_start', mode: 'penalties' });
    });

    $('send-test-notification').addEventListener('click', sendTestNotification);

    $('clear-log').addEventListener('click', () => { $('console').innerHTML = ''; });

    $('preview-pill').hidden = bridge.connected();
    // Shows the stored purse at once; loadSession() below may replace it when the server answers.
    setCoins(coins);
    window.addEventListener('hashchange', route);
    // hashchange does not fire for the address the page opened with, so the first page is chosen
    // by hand.
    route();
    loadSession();
  }

  // Must stay below the declarations of coins and EVENTS: wire() reads both, and reading them
  // before they are initialised would throw.
  wire();
})();
