#!/usr/bin/env bash
# A private virtual X display for window tests and benches.
#   scripts/xvfb.sh start [:N]   start Xvfb on :N (default :99) unless it already runs; prints export DISPLAY=:N
#   scripts/xvfb.sh stop  [:N]   stop the Xvfb that this script started on :N
# Use:  eval "$(scripts/xvfb.sh start :97)"; ...; scripts/xvfb.sh stop :97
set -euo pipefail

action="${1:-start}"
display="${2:-:99}"
number="${display#:}"
if ! [[ "$number" =~ ^[0-9]+$ ]]; then
  echo "xvfb.sh: '$display' is not a display like :99" >&2
  exit 2
fi
pidfile="${TMPDIR:-/tmp}/shell-xvfb-$number.pid"
socket="/tmp/.X11-unix/X$number"

running() { [[ -f "$pidfile" ]] && kill -0 "$(cat "$pidfile")" 2>/dev/null; }

case "$action" in
  start)
    if running || [[ -S "$socket" ]]; then
      echo "export DISPLAY=$display"
      exit 0
    fi
    if ! command -v Xvfb >/dev/null; then
      packages="xvfb xauth libgl1-mesa-dri libglx-mesa0"
      if [[ "$(id -u)" == 0 ]]; then
        echo "xvfb.sh: installing $packages" >&2
        apt-get install -y -qq $packages >&2 || { apt-get update -qq >&2 && apt-get install -y -qq $packages >&2; }
      else
        echo "xvfb.sh: Xvfb is missing; install: sudo apt-get install $packages" >&2
        exit 1
      fi
    fi
    Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    echo $! > "$pidfile"
    for _ in $(seq 1 50); do
      [[ -S "$socket" ]] && { echo "export DISPLAY=$display"; exit 0; }
      running || break
      sleep 0.1
    done
    echo "xvfb.sh: Xvfb did not come up on $display" >&2
    rm -f "$pidfile"
    exit 1
    ;;
  stop)
    if running; then
      kill "$(cat "$pidfile")"
    fi
    rm -f "$pidfile"
    ;;
  *)
    echo "usage: scripts/xvfb.sh start|stop [:N]" >&2
    exit 2
    ;;
esac
