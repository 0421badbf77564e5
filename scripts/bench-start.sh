#!/usr/bin/env bash
# Cold start of the shipped build, as a whole process, against a hello world of the same build settings:
#   headless  Tern.Game --headless --frames 1     against  Tern.StartPeer            (process start to exit after
#                                                                                   the first drawn frame)
#   window    Tern.Game --frames 1 under Xvfb     against  Tern.StartPeer --window   (one window frame drawn)
# Each pair runs interleaved, many times; the table shows median, 10th-90th percentile and min-max wall time,
# and the ratio of the medians. The first run of each is a warm-up and not counted. Goal: the client's median
# at most 0.25 s headless. The client also runs without its start-up warm-up thread (TERN_NO_WARMUP=1, same
# interleaving), and a last table gives the median time from process start to each start-up step
# (TERN_STARTUP_TRACE=1: main, options, backend, game-main, hub, lua-env, content-start, content-ready,
# launched, first-frame, shut-down) over extra traced runs, to show where the time goes.
#
# usage: scripts/bench-start.sh [--package DIR] [--runs N] [--no-window]
#   --package  the package folder scripts/publish.sh made (default: the newest build/release/tern-game-*-linux-x64)
#   --runs     runs of each program per mode (default 30)
#   --no-window  skip the Xvfb mode
# The peer is published here exactly as scripts/publish.sh publishes the client (self-contained, ReadyToRun,
# linux-x64, same trim mode) into build/bench-start/peer.
# Needs: dotnet (SDK 10), python3; Xvfb for the window mode.
set -euo pipefail
cd "$(dirname "$0")/.."

package=""
runs=30
window=1
die() { echo "bench-start: $*" >&2; exit 2; }
while [ $# -gt 0 ]; do
  case "$1" in
    --package) [ $# -ge 2 ] || die "--package needs a folder"; package="$2"; shift 2 ;;
    --runs) [ $# -ge 2 ] || die "--runs needs a number"; runs="$2"; shift 2 ;;
    --no-window) window=0; shift ;;
    -h|--help) sed -n '2,/^set -euo/p' "$0" | sed '$d; s/^# \{0,1\}//'; exit 0 ;;
    *) die "unknown option '$1' (see --help)" ;;
  esac
done
[[ "$runs" =~ ^[0-9]+$ ]] && [ "$runs" -ge 3 ] || die "--runs needs a whole number of at least 3"
if [ -z "$package" ]; then
  package="$(ls -d build/release/tern-game-*-linux-x64 2>/dev/null | sort | tail -1 || true)"
  [ -n "$package" ] || die "no package under build/release: make one with scripts/publish.sh, or name it with --package"
fi
[ -x "$package/Tern.Game" ] || die "'$package' holds no Tern.Game executable"

peer_dir="build/bench-start/peer"
echo "bench-start: publishing the hello-world peer (self-contained, ReadyToRun) into $peer_dir" >&2
dotnet publish bench/Tern.StartPeer -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true \
  -p:PublishTrimmed=true -p:TrimMode=copyused -p:SuppressTrimAnalysisWarnings=true -p:TreatWarningsAsErrors=false \
  --artifacts-path build/bench-start/artifacts -o "$peer_dir" -v quiet -nologo >&2

data="$(mktemp -d)"
xvfb_pid=""
cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$data"
}
trap cleanup EXIT

display=""
if [ "$window" = 1 ]; then
  command -v Xvfb >/dev/null 2>&1 || die "Xvfb is needed for the window mode (Debian: apt-get install xvfb), or pass --no-window"
  for n in $(seq 90 140); do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then display=":$n"; break; fi
  done
  [ -n "$display" ] || die "no free X display number between :90 and :140"
  Xvfb "$display" -screen 0 1024x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
fi

python3 - "$package" "$peer_dir" "$data" "$runs" "$display" <<'PY'
import os, statistics, subprocess, sys, time
package, peer, data, runs, display = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4]), sys.argv[5]
game = [os.path.join(package, "Tern.Game"), "--frames", "1", "--data", data]
hello = [os.path.join(peer, "Tern.StartPeer")]
modes = [("headless", game + ["--headless"], hello, {})]
if display:
    modes.append(("window (Xvfb)", game, hello + ["--window"], {"DISPLAY": display}))

def once(cmd, extra):
    env = dict(os.environ, **extra)
    start = time.perf_counter()
    done = subprocess.run(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, env=env)
    took = time.perf_counter() - start
    if done.returncode != 0:
        sys.exit(f"bench-start: {' '.join(cmd)} exited with {done.returncode}: {done.stderr.decode(errors='replace')[-400:]}")
    return took

def row(name, xs):
    xs = sorted(xs)
    q = statistics.quantiles(xs, n=10)
    return f"| {name:<22} | {statistics.median(xs):7.3f} | {q[0]:6.3f}-{q[-1]:6.3f} | {xs[0]:6.3f}-{xs[-1]:6.3f} |"

try:
    load = open("/proc/loadavg").read().split()[:3]
except OSError:
    load = ["?"]
print(f"cold start, {runs} runs each, interleaved; load average before: {' '.join(load)}")
print("| program                | median s | p10-p90 s     | min-max s     |")
print("|------------------------|----------|---------------|---------------|")
cold = dict(TERN_NO_WARMUP="1")
for mode, client, peer_cmd, extra in modes:
    once(client, extra); once(peer_cmd, extra)
    a, b, c = [], [], []
    for _ in range(runs):
        b.append(once(peer_cmd, extra))
        a.append(once(client, extra))
        c.append(once(client, dict(extra, **cold)))
    print(row(f"hello world, {mode}", b))
    print(row(f"Tern.Game, {mode}", a))
    print(row(f"  without warm-up", c))
    print(f"|   ratio of medians     | {statistics.median(a) / statistics.median(b):7.2f}x |               |               |")

def traced(cmd, extra):
    env = dict(os.environ, TERN_STARTUP_TRACE="1", **extra)
    start = time.monotonic()
    done = subprocess.run(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, env=env, text=True)
    took = time.monotonic() - start
    steps = {}
    for line in done.stderr.splitlines():
        f = line.split()
        # The client writes its monotonic clock (the one time.monotonic reads) in ms.
        if len(f) == 3 and f[0] == "startup":
            steps[f[1]] = float(f[2]) / 1000 - start
    steps["exit"] = took
    return steps

print()
print(f"where the time goes: median s from process start, {runs} traced runs each")
names = [m for m, *_ in modes]
print("| step          | " + " | ".join(f"{n:>13}" for n in names) + " |")
print("|---------------|" + "|".join("-" * 15 for _ in names) + "|")
table = {}
for mode, client, _, extra in modes:
    seen = {}
    for _ in range(runs):
        for k, v in traced(client, extra).items():
            seen.setdefault(k, []).append(v)
    table[mode] = {k: statistics.median(v) for k, v in seen.items()}
order = list(table[names[0]].keys())
for step in order:
    print(f"| {step:<13} | " + " | ".join(f"{table[n].get(step, float('nan')):13.3f}" for n in names) + " |")
PY
