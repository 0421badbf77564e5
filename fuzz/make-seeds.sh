#!/usr/bin/env bash
# Builds the seed inputs of every fuzz target from real content: content/ built twice (N and N+1),
# an update between them (file pack and LZMA pack), the source scenes, templates and id table, the
# game server's messages, the sproto tests' schema and wire examples.
#   bash fuzz/make-seeds.sh [OUT]      (default build/fuzz/seeds; one folder per target)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-build/fuzz/seeds}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet build tools/Tern.ContentBuilder -c Release -v quiet -nologo >/dev/null
dotnet build fuzz/Tern.Fuzz -c Release -v quiet -nologo >/dev/null
builder() { dotnet run --project tools/Tern.ContentBuilder -c Release --no-build -- "$@"; }

builder --content content --out "$work/n" --quiet
cp -r content "$work/next"
python3 - "$work/next" <<'PY'
import json, os, sys
src = sys.argv[1]
p = os.path.join(src, "build-rules.json")
rules = json.load(open(p)) if os.path.exists(p) else {}
v = rules.setdefault("version", {})
v["asset_version"] = v.get("asset_version", 130) + 1
json.dump(rules, open(p, "w"), indent=2)
with open(os.path.join(src, "Assets/_Game/AssetBundle/Config/notice.txt"), "a") as f:
    f.write("next content\n")
with open(os.path.join(src, "Assets/_Game/Scripts/LuaGen/Update/Notes.lua"), "w") as f:
    f.write('return "next content"\n')
PY
builder --content "$work/next" --out "$work/n1" --quiet
builder --update --new "$work/n1" --from "$work/n" --out "$work/up-raw" --quiet
builder --update --new "$work/n1" --from "$work/n" --out "$work/up-lzma" --lzma --quiet
dotnet fuzz/Tern.Fuzz/bin/Release/net10.0/Tern.Fuzz.dll --sproto-schema "$work/schema.bin"

rm -rf "$out"
python3 - "$work" "$out" <<'PY'
import glob, json, lzma, os, shutil, struct, sys
work, out = sys.argv[1], sys.argv[2]
def put(target, name, data):
    d = os.path.join(out, target)
    os.makedirs(d, exist_ok=True)
    with open(os.path.join(d, name), "wb") as f:
        f.write(data)
def read(p):
    with open(p, "rb") as f:
        return f.read()
built = [os.path.join(work, d) for d in ("n", "n1")]
jsons = []
for b in built + glob.glob(os.path.join(work, "up-*", "*")):
    for p in sorted(glob.glob(os.path.join(b, "*.u"))):
        put("bundle", os.path.basename(b) + "-" + os.path.basename(p), read(p))
    for p in sorted(glob.glob(os.path.join(b, "manifest_*.json"))):
        put("manifest", os.path.basename(b) + "-" + os.path.basename(p), read(p))
        jsons.append(read(p))
    for p in sorted(glob.glob(os.path.join(b, "*.json"))):
        if os.path.basename(p).startswith("manifest_") or p.endswith(".contentbuild-cache.json"):
            continue
        put("version", os.path.basename(b) + "-" + os.path.basename(p), read(p))
        jsons.append(read(p))
# The update server's index (a version file with the update's file list).
for p in sorted(glob.glob(os.path.join(work, "up-*", "*.json"))):
    put("version", "index-" + os.path.basename(p), read(p))
    jsons.append(read(p))
put("idtable", "Asset2ID.txt", read("content/Assets/_Game/Scripts/LuaGen/Config/Asset2ID.txt"))
for p in sorted(glob.glob("content/*.scene.json") + glob.glob("content/Assets/**/*.prefab", recursive=True)):
    put("scene", os.path.basename(p), read(p))
    jsons.append(read(p))
# Settings as the store writes them.
settings = {"ints": {"install_split": 1, "music": 0}, "floats": {"volume": 0.75, "odd": "NaN"},
            "strings": {"user": "ann", "server": "127.0.0.1:9000", "note": "\u00e9\u4e2d"}}
put("settings", "settings.json", json.dumps(settings, indent=2).encode())
put("settings", "empty-sections.json", b'{"ints":{},"floats":{},"strings":{}}')
# Update packs: the real ones, and a small file pack with a folder in it.
for p in sorted(glob.glob(os.path.join(work, "up-raw", "*", "*.pack"))):
    put("filepack", os.path.basename(p), read(p))
for p in sorted(glob.glob(os.path.join(work, "up-lzma", "*", "*.lzma"))):
    put("lzmapack", os.path.basename(p), read(p))
def name(s):
    b = s.encode()
    assert len(b) < 128
    return bytes([len(b)]) + b
small = struct.pack("<q", 2) + name("a.txt") + struct.pack("<q", 5) + b"hello" + name("dir/b.u") + struct.pack("<q", 3) + b"abc"
put("filepack", "small.pack", small)
put("lzmapack", "small.lzma", lzma.compress(small, format=lzma.FORMAT_ALONE))
# cjson: every JSON text above, and the shapes the decoder has branches for.
for i, j in enumerate(jsons):
    put("cjson-decode", "content-%02d.json" % i, j)
for i, j in enumerate([b'[1, -2.5e3, "a\\u00e9\\n", true, false, null, {"k": [[]]}]', b'{"a": {"b": {"c": 1}}}', b'"\\ud83d\\ude00"', b'  12345678901234567890 ']):
    put("cjson-decode", "shape-%d.json" % i, j)
# cjson encode programs (see the stack machine in LuaTargets): nested, keyed, sparse, mixed.
for i, prog in enumerate([bytes([0, 130, 1, 20, 2, 3]) + b"abc" + bytes([3, 0]),
                          bytes([4, 4, 0, 1, 6, 5, 2]) + b"kk" + bytes([8, 1]) + b"x" + bytes([7]),
                          bytes([7, 200, 1, 7, 3, 2, 13, 12, 9]),
                          bytes([5, 3]) + b"key" + bytes([4, 0, 5, 6, 6, 15, 0])]):
    put("cjson-encode", "prog-%d.bin" % i, prog)
# sproto: the schema itself (mode 2) and the wire examples of the format's description (mode 1, Person / Data).
put("sproto", "schema.bin", bytes([2]) + read(os.path.join(work, "schema.bin")))
person = bytes.fromhex("03 00 00 00 1c 00 02 00 05 00 00 00 41 6c 69 63 65")
put("sproto", "person.bin", bytes([1]) + person)
put("sproto", "person-family.bin", bytes([1]) + bytes.fromhex(
    "04 00 00 00 52 00 01 00 00 00 03 00 00 00 42 6f 62 26 00 00 00 0f 00 00 00 02 00 00 00 1c 00 05 00 00 00 41 6c 69 63 65 "
    "0f 00 00 00 02 00 00 00 0c 00 05 00 00 00 43 61 72 6f 6c"))
put("sproto", "pack.bin", bytes([3]) + person * 3)
# The game server's messages, framed, in one chunk and in chunks of 3 bytes.
msgs = [{"cmd": "login", "ok": True, "session": "0123456789abcdef0123456789abcdef", "motd": "welcome"},
        {"cmd": "pong", "t": 12.5}, {"cmd": "chat", "from": "ann", "text": "hello from Tern"},
        {"cmd": "push", "seq": 3, "text": "server push"}, {"cmd": "error", "code": "bad", "message": "no such command"}]
frames = b"".join(struct.pack(">H", len(b)) + b for b in (json.dumps(m).encode() for m in msgs))
put("frame", "messages-whole.bin", bytes([255]) + frames)
put("frame", "messages-chunked.bin", bytes([2]) + frames)
put("frame", "not-json.bin", bytes([255]) + struct.pack(">H", 5) + b"hello")
# HTTP reply bodies: what the update server and the scripts' requests get back.
for i, j in enumerate(jsons[:6] + [b'{"errcode":0,"msg":"ok"}', b"plain text body", b"aGVsbG8gd29ybGQ="]):
    put("http", "body-%d" % i, j)
for t in sorted(os.listdir(out)):
    d = os.path.join(out, t)
    print("%-13s %3d files %8d bytes" % (t, len(os.listdir(d)), sum(os.path.getsize(os.path.join(d, f)) for f in os.listdir(d))))
PY
