#!/usr/bin/env bash
# What the profiler's call counting costs, in instructions: each profiler counter row (bench/Tern.Bench,
# ProfilerCounterBenchmarks) runs under valgrind's instruction counter in a build without counters
# (TERN_NO_COUNTERS=1), as shipped with the overlay hidden ("Off") and counting ("On"), each twice with a
# different number of operations; the difference between the two runs is the rows' own instructions,
# with start-up, set-up and compilation taken out. Unlike a time, the figure does not move with the
# machine's load, so a cost of a few instructions a call shows against a few hundred.
#   scripts/counter-cost.sh                  # all rows
#   ROWS=StaticCalls scripts/counter-cost.sh # one row
#   JOBS=4 scripts/counter-cost.sh           # runs at once (8 by default; a run is about 30 s of one core)
# Each build runs at three environment sizes (see below); the table gives the median and the range.
# Methods are compiled once, fully optimised (DOTNET_TieredCompilation=0), in every build alike, so no
# background recompilation lands in one run and not the other.
set -euo pipefail
if ! command -v valgrind >/dev/null; then
    echo "counting instructions needs valgrind: apt-get install valgrind" >&2
    exit 2
fi
root=$(cd "$(dirname "$0")/.." && pwd)
rows=${ROWS:-"StaticCalls FrameMix Callbacks"}
warmup=${WARMUP:-10}
short=${SHORT:-20}
long=${LONG:-220}
calls=1000   # calls per operation (CounterRows.N)

dotnet build "$root/bench/Tern.Bench" -c Release -nologo -v q >/dev/null
dll=$root/bench/Tern.Bench/bin/Release/net10.0/Tern.Bench.dll
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

builds="NoCounters Off On"
# The three builds' environments differ in one character only: where the process's memory lands moves
# with the environment's size, and with it the cost of Lua's address-keyed table look-ups. Each build
# runs again with the environment a few bytes longer (TERN_PAD) to show how much that alone moves.
flags() {
    case $1 in
        NoCounters) echo TERN_NO_COUNTERS=1 TERN_COUNT_CALLS=0 ;;
        Off) echo TERN_NO_COUNTERS=0 TERN_COUNT_CALLS=0 ;;
        On) echo TERN_NO_COUNTERS=0 TERN_COUNT_CALLS=1 ;;
    esac
}
pads="p pppp ppppppppppppp"

# Runs go JOBS at a time (each is one process on one core; its count does not depend on the others).
jobs_at_once=${JOBS:-8}
for row in $rows; do
    for build in $builds; do
        for pad in $pads; do
            for n in $short $long; do
                while [ "$(jobs -rp | wc -l)" -ge "$jobs_at_once" ]; do wait -n || true; done
                env $(flags "$build") TERN_PAD=$pad DOTNET_TieredCompilation=0 DOTNET_EnableWriteXorExecute=0 \
                    valgrind --tool=callgrind --callgrind-out-file=/dev/null --smc-check=all-non-file \
                    dotnet "$dll" --counter-work "$row" "$warmup" "$n" >"$out/$row.$build.$pad.$n.log" 2>&1 &
            done
        done
    done
done
wait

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

# Instructions per call of one run pair, then per build the median over the paddings and their range.
printf '%-12s %-11s %12s %22s %9s\n' row build "instr/call" "range over layouts" ratio
for row in $rows; do
    base=""
    for build in $builds; do
        per=""
        for pad in $pads; do
            a=$(instructions "$out/$row.$build.$pad.$short.log")
            b=$(instructions "$out/$row.$build.$pad.$long.log")
            per="$per $(awk -v a="$a" -v b="$b" -v d=$(( (long - short) * calls )) 'BEGIN { printf "%.3f", (b - a) / d }')"
        done
        read -r median low high <<<"$(echo $per | tr ' ' '\n' | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)], v[1], v[NR] }')"
        [ -z "$base" ] && base=$median
        ratio=$(awk -v p="$median" -v q="$base" 'BEGIN { printf "%.4f", p / q }')
        printf '%-12s %-11s %12s %22s %9s\n' "$row" "$build" "$median" "$low .. $high" "$ratio"
    done
done
