#!/usr/bin/env bash
# The idle benchmark under a virtual display when there is none. Arguments go to the bench
# (--seconds S, --rounds N, --base FOLDER). Results: artifacts/bench/idle.md.
set -euo pipefail
cd "$(dirname "$0")/../.."
source scripts/display.sh
shell_display
trap shell_display_stop EXIT
dotnet run -c Release --project bench/IdleBench -- "$@"
