#!/usr/bin/env bash
# Makes the release package of Tern.Game that a game team hands to players (linux-x64):
#   <out>/tern-game-<version>-linux-x64/         the package: self-contained .NET (no SDK needed), ReadyToRun as one
#                                                composite image of the client and the framework (see step 2),
#                                                framework assemblies the client never uses left out (see below),
#                                                the Lua shim, StreamingAssets = content/ built in release mode
#                                                (Lua compiled to bytecode, so every script is compile-checked;
#                                                bundles named by their MD5; version file and manifest signed),
#                                                the update public key, REQUIREMENTS.txt, VERSION.txt
#   <out>/tern-game-<version>-linux-x64.tar.gz   the same folder, for download
#
# usage: scripts/publish.sh [--out DIR] [--version TEXT] [--game-config FILE] [--sign-key FILE] [--public-key FILE]
#                           [--trim copyused|partial|none]
#   --out          where to put the package (default: build/release); its package folder is replaced
#   --version      the version in the package's name (default: "<bundle_version>-b<build_version>" of the content)
#   --game-config  shipped as the built-in "GameConfig.json" (update_url, game_host, game_port: where players'
#                  clients look for updates and the game server); without it, whatever content/ holds
#   --sign-key     the update signing key (private); default: the environment variable TERN_UPDATE_SIGNING_KEY.
#                  Required: a release takes only updates signed by this key. Never keep it in the repository.
#   --public-key   its public half, built into the package (default: TERN_UPDATE_PUBLIC_KEY, else
#                  "update_key.pem" beside the private key); the builder refuses a pair that does not match
#   --trim         copyused (default): assemblies the client references are shipped whole, unreferenced ones
#                  left out. The Lua bridge binds every public member of what it hands the scripts by
#                  reflection, so member-level trimming (partial) could remove what a script calls; "none"
#                  ships the whole framework.
# Environment: TERN_ARTIFACTS (dotnet --artifacts-path; default build/publish-artifacts, apart from the
# development build's bin/obj so a publish never disturbs it).
# Needs: dotnet (SDK 10), gcc (the Lua shim), python3, tar, ldd.
set -euo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"

out="build/release"
version=""
game_config=""
sign_key="${TERN_UPDATE_SIGNING_KEY:-}"
public_key="${TERN_UPDATE_PUBLIC_KEY:-}"
trim="copyused"
die() { echo "publish: $*" >&2; exit 2; }
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || die "--out needs a folder"; out="$2"; shift 2 ;;
    --version) [ $# -ge 2 ] || die "--version needs a text"; version="$2"; shift 2 ;;
    --game-config) [ $# -ge 2 ] || die "--game-config needs a file"; game_config="$2"; shift 2 ;;
    --sign-key) [ $# -ge 2 ] || die "--sign-key needs a file"; sign_key="$2"; shift 2 ;;
    --public-key) [ $# -ge 2 ] || die "--public-key needs a file"; public_key="$2"; shift 2 ;;
    --trim) [ $# -ge 2 ] || die "--trim needs copyused, partial or none"; trim="$2"; shift 2 ;;
    -h|--help) sed -n '2,/^set -euo/p' "$0" | sed '$d; s/^# \{0,1\}//'; exit 0 ;;
    *) die "unknown option '$1' (see --help)" ;;
  esac
done
case "$trim" in copyused|partial|none) ;; *) die "--trim takes copyused, partial or none, not '$trim'" ;; esac
[[ "$version" =~ ^[A-Za-z0-9._+-]*$ ]] || die "--version may hold letters, digits and . _ + - only"

for tool in dotnet python3 tar ldd; do
  command -v "$tool" >/dev/null 2>&1 || die "$tool is needed and was not found"
done
command -v gcc >/dev/null 2>&1 || die "gcc is needed for the Lua bridge's native shim (Debian: apt-get install gcc)"
if [ -z "$sign_key" ]; then
  die "a release takes only signed updates: give the private signing key with --sign-key FILE or TERN_UPDATE_SIGNING_KEY=FILE
  (make a pair once, outside the repository: dotnet run --project tools/Tern.ContentBuilder -- --gen-key ~/tern-keys)"
fi
[ -f "$sign_key" ] || die "signing key '$sign_key' does not exist"
[ -n "$public_key" ] || public_key="$(dirname "$sign_key")/update_key.pem"
[ -f "$public_key" ] || die "public key '$public_key' does not exist (give --public-key or TERN_UPDATE_PUBLIC_KEY)"
if [ -n "$game_config" ]; then
  python3 -c 'import json,sys; d=json.load(open(sys.argv[1])); assert isinstance(d, dict)' "$game_config" 2>/dev/null \
    || die "--game-config '$game_config' is not a JSON object"
fi

artifacts="${TERN_ARTIFACTS:-$root/build/publish-artifacts}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
stage="$out/.staging"
rm -rf "$stage"
mkdir -p "$stage"
started=$SECONDS

# 1. Built-in content, release mode: compiled scripts, signed version file and manifest, the public key.
dotnet build tools/Tern.ContentBuilder -c Release --artifacts-path "$artifacts" -v quiet -nologo -clp:NoSummary
builder="$artifacts/bin/Tern.ContentBuilder/release/Tern.ContentBuilder.dll"
[ -f "$builder" ] || die "the content builder was not found at $builder"
dotnet "$builder" --content content --out "$stage/StreamingAssets" --compile --quiet \
  --public-key "$public_key" --sign-key "$sign_key"
cp content/*.scene.json "$stage/StreamingAssets/"
cp -r content/local_www "$stage/StreamingAssets/local_www"
if [ -n "$game_config" ]; then cp "$game_config" "$stage/StreamingAssets/GameConfig.json"; fi
read -r bundle_version build_version asset_version < <(python3 - "$stage/StreamingAssets" <<'PY'
import glob, json, sys, hashlib, os
name = hashlib.md5(b"version").hexdigest() + ".json"
v = json.load(open(os.path.join(sys.argv[1], name)))
print(v.get("bundle_version") or "0", v.get("build_version", 0), v.get("asset_version", 0))
PY
)
[ -n "${asset_version:-}" ] || die "the built content's version file could not be read"
[ -n "$version" ] || version="${bundle_version}-b${build_version}"
name="tern-game-${version}-linux-x64"
pkg="$out/$name"

# 2. The client: self-contained, ReadyToRun, release switches. Composite: the framework is compiled together
# with the client, so the generic code the client instantiates over its own types (collections of engine
# structs and the like) is precompiled too instead of being JIT-compiled at every start (scripts/bench-start.sh).
publish=(dotnet publish src/Tern.Game -c Release -r linux-x64 --self-contained true
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:TernBuildContent=false -p:TernRelease=true
  --artifacts-path "$artifacts" -o "$stage/$name" -v quiet -nologo)
if [[ "$bundle_version" =~ ^[0-9]+(\.[0-9]+){0,3}$ ]]; then publish+=(-p:Version="$bundle_version"); fi
if [ "$trim" != none ]; then
  # The trim analysis reports the bridge's reflection (that is why whole assemblies are kept); it is not an error here.
  # Trimming turns reflection-based JSON off by default; the client reads its JSON records that way.
  publish+=(-p:PublishTrimmed=true -p:TrimMode="$trim" -p:SuppressTrimAnalysisWarnings=true -p:TreatWarningsAsErrors=false
    -p:JsonSerializerIsReflectionEnabledByDefault=true)
fi
"${publish[@]}"
mv "$stage/StreamingAssets" "$stage/$name/StreamingAssets"
[ -f "$stage/$name/libternlua.so" ] || die "the Lua shim libternlua.so was not built (is gcc working?)"
# LTTng tracing is not part of a player's install; without this file the runtime simply does not trace.
rm -f "$stage/$name/libcoreclrtraceptprovider.so"

# 3. What the package needs from the system, by Debian package (checked against every packaged library).
python3 - "$stage/$name" <<'PY'
import os, subprocess, sys
pkg = sys.argv[1]
# soname -> (Debian 12 package, why)
system = {
    "libc.so.6": ("libc6", "C library"), "libm.so.6": ("libc6", ""), "libdl.so.2": ("libc6", ""),
    "libpthread.so.0": ("libc6", ""), "librt.so.1": ("libc6", ""),
    "libgcc_s.so.1": ("libgcc-s1", ".NET runtime"), "libstdc++.so.6": ("libstdc++6", ".NET runtime"),
    "libssl.so.3": ("libssl3", "signature checks and HTTPS (OpenSSL)"), "libcrypto.so.3": ("libssl3", ""),
    "liblzma.so.5": ("liblzma5", "LZMA update packs"),
    "liblua5.4-lpeg.so.2": ("lua-lpeg", "the scripts' lpeg module"),
    "libGL.so.1": ("libgl1", "window: OpenGL"), "libX11.so.6": ("libx11-6", "window: X11"),
    "libX11-xcb.so.1": ("libx11-xcb1", "window: X11"), "libXrandr.so.2": ("libxrandr2", "window: X11"),
    "libXinerama.so.1": ("libxinerama1", "window: X11"), "libXcursor.so.1": ("libxcursor1", "window: X11"),
    "libXi.so.6": ("libxi6", "window: X11"),
    "libavformat.so.59": ("libavformat59", "movies (FFmpeg)"), "libavcodec.so.59": ("libavcodec59", "movies (FFmpeg)"),
    "libswscale.so.6": ("libswscale6", "movies (FFmpeg)"), "libswresample.so.4": ("libswresample4", "movies (FFmpeg)"),
    "libavutil.so.57": ("libavutil57", "movies (FFmpeg)"),
}
# Opened at run time (dlopen / P/Invoke by name), so ldd does not list them.
loaded = ["libssl.so.3", "libcrypto.so.3", "liblzma.so.5", "liblua5.4-lpeg.so.2", "libGL.so.1", "libX11.so.6",
          "libX11-xcb.so.1", "libXrandr.so.2", "libXinerama.so.1", "libXcursor.so.1", "libXi.so.6"]
inside = {f for f in os.listdir(pkg) if ".so" in f}
needed, unknown = set(loaded), set()
for f in sorted(inside) + ["Tern.Game"]:
    try:
        lines = subprocess.run(["ldd", os.path.join(pkg, f)], capture_output=True, text=True).stdout.splitlines()
    except OSError:
        continue
    for line in lines:
        so = line.strip().split(" ")[0]
        if not so or so.startswith(("linux-vdso", "/lib64/ld-linux", "statically")) or "ld-linux" in so:
            continue
        if so in inside:
            continue
        # The movie shim needs FFmpeg's libraries; what those need comes with their packages.
        if f == "libternvideo.so" and so not in system:
            continue
        (needed if so in system else unknown).add(so)
if unknown:
    sys.exit("publish: packaged libraries need " + ", ".join(sorted(unknown)) + ", which REQUIREMENTS.txt does not name yet")
packages = {}
for so in sorted(needed):
    p, why = system[so]
    packages.setdefault(p, set())
    if why:
        packages[p].add(why)
with open(os.path.join(pkg, "REQUIREMENTS.txt"), "w") as out:
    out.write("Tern.Game needs these Debian 12 (bookworm) packages; the .NET runtime, the Lua shim and Lua itself\n")
    out.write("are inside this folder.\n\n")
    out.write("    sudo apt-get install " + " ".join(sorted(packages)) + " fonts-dejavu-core\n\n")
    for p in sorted(packages):
        out.write(f"{p:14} {', '.join(sorted(w for w in packages[p] if w))}\n")
    out.write(f"{'fonts-dejavu-core':14} the default font\n")
    out.write("\nOptional: libasound2 (sound through ALSA). Headless runs (--headless) need no window packages.\n")
PY

# 4. The executable must say it is this release and agree with its content.
described="$(env -u DOTNET_ROOT "$stage/$name/Tern.Game" --version)"
case "$described" in
  *"build $build_version content $asset_version (release build, release package)") ;;
  *) die "the executable reports '$described', but its built-in content is build $build_version content $asset_version
  (the client's build constants and content/build-rules.json must agree)" ;;
esac
{
  echo "$described"
  echo "content: $bundle_version (asset_version $asset_version, build_version $build_version)"
  echo "update key: $(sha256sum "$stage/$name/StreamingAssets/update_key.pem" | cut -d' ' -f1) (SHA-256 of update_key.pem)"
} > "$stage/$name/VERSION.txt"

# 5. Folder and archive.
rm -rf "$pkg" "$out/$name.tar.gz"
mv "$stage/$name" "$pkg"
rm -rf "$stage"
tar -C "$out" -czf "$out/$name.tar.gz" "$name"
echo "package $pkg"
echo "archive $out/$name.tar.gz ($(du -sh "$out/$name.tar.gz" | cut -f1) compressed, $(du -sh "$pkg" | cut -f1) unpacked)"
echo "published in $((SECONDS - started)) s"
