#!/usr/bin/env bash
# The cold-start benchmark under a virtual display when there is none. Arguments go to the bench
# (--runs N). Results: artifacts/bench/startup.md.
set -euo pipefail
cd "$(dirname "$0")/../.."
source scripts/display.sh
shell_display
trap shell_display_stop EXIT
dotnet run -c Release --project bench/StartupBench -- "$@"
