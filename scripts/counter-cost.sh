#!/usr/bin/env bash
# What the profiler's call counting costs, in instructions: each profiler counter row (bench/Tern.Bench,
# ProfilerCounterBenchmarks) runs under valgrind's instruction counter in a build without counters
# (TERN_NO_COUNTERS=1), as shipped with the overlay hidden ("Off") and counting ("On"), each twice with a
# different number of operations; the difference between the two runs is the rows' own instructions,
# with start-up, set-up and compilation taken out. Unlike a time, the figure does not move with the
# machine's load, so a cost of a few instructions a call shows against a few hundred.
#   scripts/counter-cost.sh                  # all rows
#   ROWS=StaticCalls scripts/counter-cost.sh # one row
# Methods are compiled once, fully optimised (DOTNET_TieredCompilation=0), in every build alike, so no
# background recompilation lands in one run and not the other.
set -euo pipefail
if ! command -v valgrind >/dev/null; then
    echo "counting instructions needs valgrind: apt-get install valgrind" >&2
    exit 2
fi
root=$(cd "$(dirname "$0")/.." && pwd)
rows=${ROWS:-"StaticCalls FrameMix Callbacks"}
warmup=${WARMUP:-50}
short=${SHORT:-100}
long=${LONG:-400}
calls=1000   # calls per operation (CounterRows.N)

dotnet build "$root/bench/Tern.Bench" -c Release -nologo -v q >/dev/null
dll=$root/bench/Tern.Bench/bin/Release/net10.0/Tern.Bench.dll
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

builds="NoCounters Off On"
flags() {
    case $1 in
        NoCounters) echo TERN_NO_COUNTERS=1 ;;
        Off) echo TERN_NO_COUNTERS=0 ;;
        On) echo TERN_COUNT_CALLS=1 ;;
    esac
}

# Every run at once: each is one process on one core, and its count does not depend on the others.
for row in $rows; do
    for build in $builds; do
        for n in $short $long; do
            env $(flags "$build") DOTNET_TieredCompilation=0 DOTNET_EnableWriteXorExecute=0 \
                valgrind --tool=callgrind --callgrind-out-file=/dev/null --smc-check=all-non-file \
                dotnet "$dll" --counter-work "$row" "$warmup" "$n" >"$out/$row.$build.$n.log" 2>&1 &
        done
    done
done
failed=0
for job in $(jobs -p); do wait "$job" || failed=1; done

instructions() {
    local n
    n=$(grep -o 'Collected : [0-9]*' "$1" | grep -o '[0-9]*$' || true)
    if [ -z "$n" ]; then
        echo "no instruction count in $(basename "$1"):" >&2
        tail -5 "$1" >&2
        exit 1
    fi
    echo "$n"
}

printf '%-12s %-11s %14s %9s\n' row build "instr/call" ratio
for row in $rows; do
    base=""
    for build in $builds; do
        a=$(instructions "$out/$row.$build.$short.log")
        b=$(instructions "$out/$row.$build.$long.log")
        per=$(awk -v a="$a" -v b="$b" -v d=$(( (long - short) * calls )) 'BEGIN { printf "%.2f", (b - a) / d }')
        [ -z "$base" ] && base=$per
        ratio=$(awk -v p="$per" -v q="$base" 'BEGIN { printf "%.4f", p / q }')
        printf '%-12s %-11s %14s %9s\n' "$row" "$build" "$per" "$ratio"
    done
done
[ "$failed" = 0 ] || { echo "a run failed (logs above)" >&2; exit 1; }
