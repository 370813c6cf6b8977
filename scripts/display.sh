#!/usr/bin/env bash
# Starts a virtual X display when there is none, so windows can open on a headless machine.
# Sourced by ./run and ./test; the display is stopped when the calling script exits.

shell_display() {
  if [ -n "${DISPLAY:-}" ]; then
    return 0
  fi
  local n
  for n in $(seq 90 140); do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
      break
    fi
  done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  SHELL_XVFB_PID=$!
  export DISPLAY=":$n"
  for _ in $(seq 1 50); do
    [ -e "/tmp/.X11-unix/X$n" ] && break
    sleep 0.1
  done
  echo "display: started a virtual display $DISPLAY (Xvfb pid $SHELL_XVFB_PID)"
}

shell_display_stop() {
  if [ -n "${SHELL_XVFB_PID:-}" ]; then
    kill "$SHELL_XVFB_PID" 2>/dev/null || true
  fi
}
