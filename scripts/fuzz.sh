#!/usr/bin/env bash
# Runs one fuzz target under afl-fuzz for N minutes, then minimises what it found into fuzz/corpus/TARGET.
#   bash scripts/fuzz.sh TARGET MINUTES      (targets: bash scripts/fuzz.sh --list)
# Needs afl++ (apt-get install afl++) and the repository's dotnet tools (dotnet tool restore).
# Work folder: build/fuzz/TARGET (afl's output, crashes in build/fuzz/TARGET/out/default/crashes).
# Environment: TERN_FUZZ_KEEP_CORPUS=1 leaves fuzz/corpus/TARGET as it was.
set -euo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"
harness="$root/build/fuzz/harness"

build_harness() {
  # Parallel runs share one build; the lock keeps them from building over each other.
  mkdir -p "$root/build/fuzz"
  exec 9>"$root/build/fuzz/.build.lock"
  flock 9
  [ -d build/fuzz/seeds/"$target" ] || bash fuzz/make-seeds.sh build/fuzz/seeds >/dev/null
  dotnet tool restore >/dev/null
  dotnet build fuzz/Tern.Fuzz -c Release -v quiet -nologo -o "$harness.new" >/dev/null
  # Coverage is taken from the project's own assemblies, not the harness or the runtime.
  for dll in Tern.Engine Tern.Lua Tern.Client; do
    dotnet sharpfuzz "$harness.new/$dll.dll" >/dev/null
  done
  rm -rf "$harness" && mv "$harness.new" "$harness"
  flock -u 9
}

if [ "${1:-}" = "--list" ]; then
  dotnet build fuzz/Tern.Fuzz -c Release -v quiet -nologo >/dev/null
  exec dotnet fuzz/Tern.Fuzz/bin/Release/net10.0/Tern.Fuzz.dll --list
fi
if [ $# -ne 2 ] || ! [[ "$2" =~ ^[0-9]+$ ]]; then
  echo "usage: scripts/fuzz.sh TARGET MINUTES   (targets: scripts/fuzz.sh --list)" >&2
  exit 2
fi
target="$1"
minutes="$2"
command -v afl-fuzz >/dev/null || { echo "afl-fuzz not found: apt-get install afl++" >&2; exit 1; }

work="$root/build/fuzz/$target"
rm -rf "$work" && mkdir -p "$work/in"
build_harness
# Each run keeps its own copy: another run may rebuild the shared one meanwhile.
cp -r "$harness" "$work/bin"
grep -qx "$target" <(dotnet "$work/bin/Tern.Fuzz.dll" --list) || { echo "unknown target $target" >&2; exit 2; }
cp build/fuzz/seeds/"$target"/* "$work/in/"
if [ -d fuzz/corpus/"$target" ]; then cp fuzz/corpus/"$target"/* "$work/in/" 2>/dev/null || true; fi

scratch_root=/dev/shm; [ -d "$scratch_root" ] || scratch_root="${TMPDIR:-/tmp}"
export TERN_FUZZ_SCRATCH="$scratch_root/tern-fuzz-$target-$$"
mkdir -p "$TERN_FUZZ_SCRATCH"
trap 'rm -rf "$TERN_FUZZ_SCRATCH"' EXIT
export AFL_SKIP_BIN_CHECK=1          # dotnet itself carries no afl instrumentation; the assemblies do
export AFL_NO_UI=1 AFL_NO_AFFINITY=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
# A bound on the managed heap: an allocation bomb fails at once as OutOfMemoryException (a crash to
# triage) instead of taking the machine's memory from everything else that runs on it.
export DOTNET_GCHeapHardLimit=0x40000000
export DOTNET_TieredPGO=0            # steadier timings: no re-jit in the middle of a run
run=("$(readlink -f "$(command -v dotnet)")" "$work/bin/Tern.Fuzz.dll" "$target")
dict=()
case "$target" in
  manifest|version|scene|settings|cjson-decode|http|frame) dict=(-x "$root/fuzz/dict/json.dict") ;;
esac
afl-fuzz -V $((minutes * 60)) -t 10000 -m none "${dict[@]}" -i "$work/in" -o "$work/out" -- "${run[@]}" > "$work/afl.log" 2>&1 || {
  echo "afl-fuzz failed; see $work/afl.log" >&2; tail -20 "$work/afl.log" >&2; exit 1; }

stats="$work/out/default/fuzzer_stats"
field() { awk -F' *: *' -v k="$1" '$1 == k { print $2 }' "$stats"; }
crashes=$(ls "$work/out/default/crashes" 2>/dev/null | grep -vc README || true)
echo "$target: $(field run_time) s, $(field execs_done) execs, $(field execs_per_sec) execs/s, corpus $(field corpus_count)," \
  "edges $(field edges_found)/$(field total_edges), crashes $crashes, hangs $(field saved_hangs)"

if [ "${TERN_FUZZ_KEEP_CORPUS:-}" != "1" ]; then
  rm -rf "$work/min"
  afl-cmin -t 10000 -m none -i "$work/out/default/queue" -o "$work/min" -- "${run[@]}" > "$work/cmin.log" 2>&1 || {
    echo "afl-cmin failed; see $work/cmin.log" >&2; exit 1; }
  rm -rf fuzz/corpus/"$target" && mkdir -p fuzz/corpus/"$target"
  # Content-addressed names: the same input found twice is one file.
  for f in "$work/min"/*; do
    cp "$f" fuzz/corpus/"$target"/"$(sha1sum "$f" | cut -c1-16)"
  done
  echo "$target: corpus $(ls fuzz/corpus/"$target" | wc -l) files, $(du -sb fuzz/corpus/"$target" | cut -f1) bytes in fuzz/corpus/$target"
fi
