#!/usr/bin/env bash
# Before/after in one run: builds HttpBench against a base commit (in a scratch folder, with this
# tree's bench code) and against this tree, then runs the two alternately, each against its own
# bare HttpClient, and prints the median of each ratio over the rounds.
# Usage: bench/HttpBench/compare.sh [--base COMMIT] [--rounds N] [--requests N]
set -euo pipefail
here="$(cd "$(dirname "$0")/../.." && pwd)"
base_commit=d8d72e3; rounds=3; requests=2000
while [ $# -gt 0 ]; do
  case "$1" in
    --base) base_commit="$2"; shift 2 ;;
    --rounds) rounds="$2"; shift 2 ;;
    --requests) requests="$2"; shift 2 ;;
    *) echo "unknown argument $1" >&2; exit 2 ;;
  esac
done
scratch="$(mktemp -d /tmp/httpbench-compare.XXXXXX)"
trap 'rm -rf "$scratch"' EXIT
mkdir -p "$scratch/base"
git -C "$here" archive "$base_commit" | tar -x -C "$scratch/base"
rm -rf "$scratch/base/bench/HttpBench" "$scratch/base/bench/BenchShared"
cp -r "$here/bench/HttpBench" "$here/bench/BenchShared" "$scratch/base/bench/"
cp "$here/Directory.Packages.props" "$scratch/base/Directory.Packages.props"
rm -rf "$scratch/base/bench/HttpBench/bin" "$scratch/base/bench/HttpBench/obj"
echo "building base $base_commit and this tree (Release)..."
dotnet build "$scratch/base/bench/HttpBench/HttpBench.csproj" -c Release -o "$scratch/out-base" 2>&1 | tail -1
dotnet build "$here/bench/HttpBench/HttpBench.csproj" -c Release -o "$scratch/out-new" 2>&1 | tail -1
results="$scratch/results.txt"
# Each round measures the modes in another order, so none is always measured first.
orders=(shipped,off,console,serilog off,console,serilog,shipped console,serilog,shipped,off serilog,shipped,off,console)
for round in $(seq 1 "$rounds"); do
  modes="${orders[$(( (round - 1) % 4 ))]}"
  for side in base new; do
    label="$side"; [ "$side" = base ] && label="base $base_commit"
    echo "round $round: $label ($modes)"
    "$scratch/out-$side/HttpBench" --requests "$requests" --label "$label" --modes "$modes" 2>>"$results" >/dev/null
  done
done
mkdir -p "$here/artifacts/bench"
out="$here/artifacts/bench/http-compare.md"
grep '^RESULT|' "$results" | python3 -c '
import sys, statistics as st
rows = {}
for line in sys.stdin:
    _, label, mode, kind, sm, rm, sp, rp, sa, ra, br = line.rstrip("\n").split("|")
    r = rows.setdefault((mode, kind, label), [])
    r.append((float(sm)/float(rm), float(sp)/float(rp), float(sa)/float(ra), float(sm), float(rm), float(sa), float(ra), float(br)))
print("| logging | request | build | median latency (raw) | allocated / request (raw) | latency median ratio | by block | p95 ratio | allocations ratio |")
print("|---|---|---|---|---|---|---|---|---|")
for (mode, kind, label), r in sorted(rows.items()):
    m = lambda i: st.median(x[i] for x in r)
    print(f"| {mode} | {kind} | {label} | {m(3)*1000:.0f} us ({m(4)*1000:.0f} us) | {m(5):,.0f} B ({m(6):,.0f} B) | x{m(0):.2f} | x{m(7):.2f} | x{m(1):.2f} | x{m(2):.2f} |")
print(f"\nMedians over {len(next(iter(rows.values())))} alternating rounds; each ratio is against the bare HttpClient measured in the same process, in alternating blocks.")
' | tee "$out"
echo "Written to $out"
