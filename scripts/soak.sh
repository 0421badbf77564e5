#!/usr/bin/env bash
# A soak run (not part of CI): the sample game headless for MINUTES (default 30) against the dev servers,
# in its soak mode (--args soak: the screens, every window, the bundles, the world map and the link in
# rounds, a restart in place every few minutes), the game server pushing every 3 s and cutting the link
# a while after each login. The game samples its own figures every minute (--sample); at the end
# scripts/soak-report.py prints the summary (warm-up vs the last 20 minutes, slopes), writes an SVG plot
# and lists the log's error lines that the run did not provoke. Exit code: 0 when every figure is flat
# after warm-up and the log is clean, 1 otherwise (or when the run could not be made).
#   scripts/soak.sh [MINUTES] [--restart S] [--push S] [--drop S] [--sample S] [--no-servers] [--plot FILE.svg]
# --push and --drop: the game server's push interval and how long after a login it cuts the link (0: never;
# defaults 3 and 75); --sample: seconds between the game's samples (default 5; the report takes each
# minute's lowest); --no-servers: no update or game server (the rounds and restarts alone). Short runs with
# short intervals show a slope sooner, for bisecting.
# Environment: TERN_SOAK_OUT (output folder, default build/soak: figures.csv, game.log, servers.log, summary.txt),
# TERN_ARTIFACTS (dotnet --artifacts-path: builds elsewhere, e.g. while another run uses the usual binaries).
set -euo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"

minutes=30
restart=180
push=3
drop=75
sample=5
servers_on=1
plot=""
seconds_arg() {
  [[ "${2:-}" =~ ^[0-9]+([.][0-9]+)?$ ]] || { echo "soak.sh: $1 needs seconds, not '${2:-}'" >&2; exit 2; }
}
while [ $# -gt 0 ]; do
  case "$1" in
    --restart) seconds_arg "$1" "${2:-}"; restart="$2"; shift 2 ;;
    --push) seconds_arg "$1" "${2:-}"; push="$2"; shift 2 ;;
    --drop) seconds_arg "$1" "${2:-}"; drop="$2"; shift 2 ;;
    --sample) seconds_arg "$1" "${2:-}"; sample="$2"; shift 2 ;;
    --no-servers) servers_on=0; shift ;;
    --plot) plot="${2:?--plot needs a file}"; shift 2 ;;
    -h|--help) sed -n '2,16p' "$0"; exit 0 ;;
    *)
      if [[ "$1" =~ ^[0-9]+$ ]] && [ "$1" -gt 0 ]; then minutes="$1"; shift
      else echo "soak.sh: unknown argument '$1' (MINUTES, --restart, --push, --drop, --sample, --no-servers, --plot)" >&2; exit 2; fi ;;
  esac
done

out="${TERN_SOAK_OUT:-$root/build/soak}"
rm -rf "$out"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

echo "soak: building the game"
build=()
game="$root/src/Tern.Game/bin/Debug/net10.0/Tern.Game"
if [ -n "${TERN_ARTIFACTS:-}" ]; then
  build=(--artifacts-path "$TERN_ARTIFACTS")
  game="$TERN_ARTIFACTS/bin/Tern.Game/debug/Tern.Game"
fi
dotnet build src/Tern.Game "${build[@]}" -v quiet -nologo >"$out/build.log" 2>&1 || { tail -20 "$out/build.log"; exit 1; }

servers=""
stop_servers() {
  if [ -n "$servers" ] && kill -0 "$servers" 2>/dev/null; then
    kill -TERM -- "-$servers" 2>/dev/null || true
    for _ in $(seq 1 100); do kill -0 "$servers" 2>/dev/null || break; sleep 0.1; done
    kill -KILL -- "-$servers" 2>/dev/null || true
  fi
}
trap stop_servers EXIT

words="soak soak-minutes=$minutes soak-restart=$restart"
if [ "$servers_on" -eq 1 ]; then
  # The servers get a process group of their own (setsid), so stopping them reaches dotnet run's child too;
  # --seconds ends them by themselves should this script be killed.
  server_seconds=$(( minutes * 60 + 900 ))
  TERN_DEV_WORK="$out/dev" setsid scripts/dev-servers.sh --http-port 0 --game-port 0 --bandwidth 0 \
    --push-seconds "$push" --drop-seconds "$drop" --seconds "$server_seconds" >"$out/servers.log" 2>&1 &
  servers=$!

  http_port="" game_port=""
  for _ in $(seq 1 600); do
    http_port=$(sed -n 's|^Updates: http://127.0.0.1:\([0-9]*\)/.*|\1|p' "$out/servers.log" | head -1)
    game_port=$(sed -n 's|^Game: 127.0.0.1:\([0-9]*\) .*|\1|p' "$out/servers.log" | head -1)
    [ -n "$http_port" ] && [ -n "$game_port" ] && break
    kill -0 "$servers" 2>/dev/null || { echo "soak: the dev servers stopped:"; tail -20 "$out/servers.log"; exit 1; }
    sleep 0.5
  done
  if [ -z "$http_port" ] || [ -z "$game_port" ]; then echo "soak: the dev servers did not start in 300 s"; tail -20 "$out/servers.log"; exit 1; fi
  echo "soak: update server on $http_port, game server on $game_port (push every $push s, link cut $drop s after login); $minutes minutes, restart every $restart s"
  words="$words update_url=http://127.0.0.1:$http_port/ game=127.0.0.1:$game_port reconnect=2"
else
  echo "soak: no servers; $minutes minutes, restart every $restart s"
fi

set +e
timeout --signal=TERM --kill-after=30 $(( minutes * 60 + 300 )) "$game" --headless --data "$out/data" \
  --sample "$out/figures.csv" --sample-seconds "$sample" --args "$words" >"$out/game.log" 2>&1
code=$?
set -e
stop_servers
echo "soak: the game ended with $code"

report=(python3 scripts/soak-report.py --figures "$out/figures.csv" --log "$out/game.log" --summary "$out/summary.txt")
[ -n "$plot" ] && report+=(--plot "$plot")
set +e
"${report[@]}"
verdict=$?
set -e
[ "$code" -eq 0 ] || { echo "soak: FAILED: the game exited with $code (log: $out/game.log)"; exit 1; }
exit "$verdict"
