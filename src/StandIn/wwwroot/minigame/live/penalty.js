// Five penalties against a keeper who guesses. Drawn on a canvas; nothing to download.
(function () {
  'use strict';

  const canvas = document.getElementById('pitch');
  const ctx = canvas.getContext('2d');
  // Size of the drawing surface, which can differ from the size on screen; the click handler
  // converts between them.
  const W = canvas.width;
  const H = canvas.height;
  const goal = { x: 70, y: 90, w: 400, h: 170 };
  const SHOTS = 5;

  // One boolean per finished shot, true for a goal; the dots, the score and the end text are all
  // derived from it.
  let results = [];
  // Null while the ball rests. Otherwise it holds the shot and dive lanes (0 to 2) and the start
  // time, and further clicks are ignored.
  let flight = null;

  // Centre x of each third of the goal: about 136.7, 270 and 403.3 for a goal 400 wide starting at
  // 70.
  function lanes() {
    const third = goal.w / 3;
    return [0, 1, 2].map((i) => goal.x + third * i + third / 2);
  }

  // Covers the whole canvas, which also wipes the previous frame, so it has to be drawn first.
  function drawPitch() {
    const grass = ctx.createLinearGradient(0, 0, 0, H);
    grass.addColorStop(0, '#0f3b27');
    grass.addColorStop(1, '#155c3a');
    ctx.fillStyle = grass;
    ctx.fillRect(0, 0, W, H);
    for (let i = 0; i < 8; i++) {
      ctx.fillStyle = i % 2 ? 'rgba(255,255,255,0.025)' : 'rgba(0,0,0,0.04)';
      ctx.fillRect(0, i * H / 8, W, H / 8);
    }
    ctx.strokeStyle = 'rgba(255,255,255,0.7)';
    ctx.lineWidth = 3;
    ctx.strokeRect(30, goal.y + goal.h, W - 60, 200);
    ctx.beginPath();
    ctx.arc(W / 2, goal.y + goal.h + 280, 4, 0, Math.PI * 2);
    ctx.fillStyle = '#fff';
    ctx.fill();
    // The net.
    ctx.strokeStyle = 'rgba(255,255,255,0.18)';
    ctx.lineWidth = 1;
    for (let x = goal.x; x <= goal.x + goal.w; x += 20) { ctx.beginPath(); ctx.moveTo(x, goal.y); ctx.lineTo(x, goal.y + goal.h); ctx.stroke(); }
    for (let y = goal.y; y <= goal.y + goal.h; y += 20) { ctx.beginPath(); ctx.moveTo(goal.x, y); ctx.lineTo(goal.x + goal.w, y); ctx.stroke(); }
    ctx.strokeStyle = '#f2f5ff';
    ctx.lineWidth = 8;
    ctx.beginPath();
    ctx.moveTo(goal.x, goal.y + goal.h);
    ctx.lineTo(goal.x, goal.y);
    ctx.lineTo(goal.x + goal.w, goal.y);
    ctx.lineTo(goal.x + goal.w, goal.y + goal.h);
    ctx.stroke();
  }

  function drawKeeper(x, lean) {
    const y = goal.y + goal.h - 70;
    // Save and restore confine the shift and tilt to the keeper; without them the ball would be
    // drawn moved and rotated too.
    ctx.save();
    ctx.translate(x, y);
    ctx.rotate(lean);
    ctx.fillStyle = '#f2b705';
    ctx.fillRect(-22, -10, 44, 60);
    ctx.fillRect(-48, -8, 26, 12);
    ctx.fillRect(22, -8, 26, 12);
    ctx.fillStyle = '#0e162b';
    ctx.fillRect(-20, 50, 16, 30);
    ctx.fillRect(4, 50, 16, 30);
    ctx.fillStyle = '#e8c39e';
    ctx.beginPath();
    ctx.arc(0, -26, 16, 0, Math.PI * 2);
    ctx.fill();
    ctx.restore();
  }

  function drawBall(x, y, r) {
    ctx.fillStyle = '#fff';
    ctx.beginPath();
    ctx.arc(x, y, r, 0, Math.PI * 2);
    ctx.fill();
    ctx.fillStyle = '#0e162b';
    ctx.beginPath();
    ctx.arc(x, y, r * 0.38, 0, Math.PI * 2);
    ctx.fill();
  }

  // Without a flight it draws the resting scene once and stops. During a flight it requests itself
  // again until t reaches 1, then writes the verdict and hands over to finishShot().
  function frame(now) {
    drawPitch();
    const spot = { x: W / 2, y: goal.y + goal.h + 280 };
    if (!flight) {
      drawKeeper(W / 2, 0);
      drawBall(spot.x, spot.y, 14);
      return;
    }
    const t = Math.min(1, (now - flight.start) / 650);
    // Fast start, slow finish: halfway through the 650 ms, ease is already 0.875.
    const ease = 1 - Math.pow(1 - t, 3);
    const lane = lanes();
    const keeperX = W / 2 + (lane[flight.dive] - W / 2) * ease;
    // The tilt ends at -0.9 radians for lane 0, 0 for lane 1 and 0.9 for lane 2.
    drawKeeper(keeperX, (flight.dive - 1) * 0.9 * ease);
    const target = { x: lane[flight.shot], y: goal.y + 60 };
    // The sine term lifts the ball by up to 40 pixels at ease 0.5 and vanishes at both ends, while
    // the radius shrinks from 14 to 8.
    drawBall(spot.x + (target.x - spot.x) * ease, spot.y + (target.y - spot.y) * ease - Math.sin(ease * Math.PI) * 40, 14 - 6 * ease);
    if (t < 1) {
      requestAnimationFrame(frame);
      return;
    }
    // A save needs the same lane for both, so a random dive lets in two shots of three on average.
    const scored = flight.shot !== flight.dive;
    ctx.fillStyle = scored ? '#2ed47a' : '#f04d5e';
    ctx.font = '800 48px Inter, sans-serif';
    ctx.textAlign = 'center';
    ctx.fillText(scored ? 'GOAL!' : 'SAVED', W / 2, goal.y + goal.h + 140);
    finishShot(scored);
  }

  function finishShot(scored) {
    results.push(scored);
    // No redraw follows, so the verdict stays on the canvas until the next click.
    flight = null;
    renderShots();
    // The pause leaves the last verdict visible before the end panel opens.
    if (results.length === SHOTS) setTimeout(endGame, 700);
  }

  function renderShots() {
    const row = document.getElementById('shots');
    row.innerHTML = '';
    for (let i = 0; i < SHOTS; i++) {
      const dot = document.createElement('span');
      if (i < results.length) dot.className = results[i] ? 'goal' : 'miss';
      row.append(dot);
    }
    const goals = results.filter(Boolean).length;
    document.getElementById('score').textContent = goals + ' – ' + (results.length - goals);
  }

  function endGame() {
    const goals = results.filter(Boolean).length;
    document.getElementById('end-title').textContent = goals >= 3 ? 'You win the shoot-out!' : 'Riverside hold on';
    document.getElementById('end-text').textContent = 'You scored ' + goals + ' of ' + SHOTS + ' penalties.';
    document.getElementById('end').hidden = false;
    document.getElementById('hint').hidden = true;
    window.KorvaliBridge.post('analyticsEvent', { eventName: 'minigame_finished', mode: 'penalties', goals: String(goals) });
  }

  canvas.addEventListener('click', (e) => {
    if (flight || results.length >= SHOTS) return;
    const rect = canvas.getBoundingClientRect();
    const x = (e.clientX - rect.left) * (W / rect.width);
    const third = goal.w / 3;
    // Clicks beside the goal count for the nearest outer lane. On a canvas shown at half size, a
    // click 100 pixels in becomes x = 200, and (200 - 70) / 133.3 rounds down to lane 0.
    const shot = Math.max(0, Math.min(2, Math.floor((x - goal.x) / third)));
    // The dive is drawn at the click, so the outcome is settled before the animation starts.
    flight = { shot, dive: Math.floor(Math.random() * 3), start: performance.now() };
    requestAnimationFrame(frame);
  });

  document.getElementById('again').addEventListener('click', () => {
    results = [];
    document.getElementById('end').hidden = true;
    document.getElementById('hint').hidden = false;
    renderShots();
    // Clears the last verdict; flight is already null here, so this draws only the resting scene.
    frame(performance.now());
  });

  renderShots();
  frame(performance.now());
})();
