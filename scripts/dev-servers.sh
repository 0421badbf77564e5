#!/usr/bin/env bash
# Runs the update server and the sample game server beside the game, with one update to offer:
#   content N   = content/ as it is (what the game has built in),
#   content N+1 = a copy with "asset_version" raised by one, a changed notice text, changed notes
#                 (the line "Update.Flow: notes: ..." the game logs at start) and a few hundred KB of
#                 sample payload, so the game's update window has something to show.
# It builds both, writes the update folder (index, version folder, changed bundles, an LZMA pack from N)
# and runs Tern.DevServer on 127.0.0.1 until Ctrl+C. Extra arguments go to Tern.DevServer
# (for example --bandwidth 65536, --http-port 0). The update server is slowed to 64 KB/s unless a
# --bandwidth says otherwise: the update then takes a few seconds and its progress bar can be watched.
# Environment: TERN_DEV_WORK (work folder, default $TMPDIR/tern-dev-servers), TERN_ARTIFACTS (dotnet --artifacts-path).
set -euo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"
work="${TERN_DEV_WORK:-${TMPDIR:-/tmp}/tern-dev-servers}"
build=(-c Release)
if [ -n "${TERN_ARTIFACTS:-}" ]; then build+=(--artifacts-path "$TERN_ARTIFACTS"); fi

builder() { dotnet run --project tools/Tern.ContentBuilder "${build[@]}" --no-build -- "$@"; }

dotnet build tools/Tern.ContentBuilder "${build[@]}" -v quiet -nologo
dotnet build tools/Tern.DevServer "${build[@]}" -v quiet -nologo

rm -rf "$work/next-source"
mkdir -p "$work"
builder --content content --out "$work/built-n" --quiet

# N+1: the same content with the next version number and a visible change.
cp -r content "$work/next-source"
python3 - "$work/next-source" <<'PY'
import json, os, sys
src = sys.argv[1]
rules_path = os.path.join(src, "build-rules.json")
rules = json.load(open(rules_path)) if os.path.exists(rules_path) else {}
v = rules.setdefault("version", {})
n = v.get("asset_version", 130) + 1
v["asset_version"] = n
v["bundle_version"] = "1.0.%d" % n
json.dump(rules, open(rules_path, "w"), indent=2)
notice = os.path.join(src, "Assets", "_Game", "AssetBundle", "Config", "notice.txt")
with open(notice, "a") as f:
    f.write("Content %d came from the dev update server.\n" % n)
# What Update.Flow logs at every start ("Update.Flow: notes: ..."): shows which content booted.
notes = os.path.join(src, "Assets", "_Game", "Scripts", "LuaGen", "Update", "Notes.lua")
with open(notes, "w") as f:
    f.write('return "content %d from the dev update server"\n' % n)
# Sample payload: random digits (they do not compress away), the same every run.
import random
rng = random.Random(n)
with open(os.path.join(src, "Assets", "_Game", "AssetBundle", "Config", "update_payload.txt"), "w") as f:
    f.write("".join(rng.choice("0123456789abcdef") for _ in range(384 * 1024)))
print("content N+1 is version %d" % n)
PY
builder --content "$work/next-source" --out "$work/built-n1" --quiet
builder --update --new "$work/built-n1" --from "$work/built-n" --out "$work/updates" --lzma

echo "update folder: $work/updates"
echo "run the game beside it:  dotnet run --project src/Tern.Game"
exec dotnet run --project tools/Tern.DevServer "${build[@]}" --no-build -- --updates "$work/updates" --http-port 8080 --game-port 9000 --bandwidth 65536 "$@"
