#!/usr/bin/env python3
"""Lists which folders of a C# project name types declared in which other folders, and any cycle.

    python3 scripts/folder-deps.py src/Tern.Engine [--strict]

A folder depends on another when one of its files names a type declared there (comments and
strings are left out; type names are matched as whole words, bare or after a namespace). Only
top-level types count (a nested type is reached through its outer type); a partial type spread over
several folders belongs to all of them. With --strict, a cycle between folders ends the script with
status 1.
"""
import os, re, sys

root = sys.argv[1].rstrip("/")
strict = "--strict" in sys.argv
decl = re.compile(r"\b(?:class|interface|enum|struct|record(?:\s+struct|\s+class)?|delegate\s+[\w<>\[\],.? ]+?)\s+([A-Z]\w*)")
comment = re.compile(r"//[^\n]*|/\*.*?\*/", re.S)
string = re.compile(r'@?\$?"(?:[^"\\\n]|\\.)*"|\'(?:[^\'\\\n]|\\.)\'')
raw = re.compile(r'"""(.*?)"""', re.S)

def folder_of(path):
    rel = os.path.relpath(path, root)
    parts = rel.split(os.sep)
    return parts[0] if len(parts) > 1 else "."

files = {}
for d, subs, names in os.walk(root):
    subs[:] = [s for s in subs if s not in ("bin", "obj")]
    for n in names:
        if n.endswith(".cs"):
            p = os.path.join(d, n)
            text = open(p, encoding="utf-8").read()
            text = raw.sub('""', text)
            text = comment.sub(" ", text)
            text = string.sub('""', text)
            files[p] = text

# Only top-level types count: a nested type is named through its outer type from other files
# ("RoundSelectorListEx.Node"), so its bare name elsewhere is something else (a property, say).
block_ns = re.compile(r"\bnamespace\s+[\w.]+\s*\{")
owner = {}
partial = set()
for p, text in files.items():
    top = 1 if block_ns.search(text) else 0
    for m in decl.finditer(text):
        before = text[:m.start()]
        if before.count("{") - before.count("}") <= top:
            owner.setdefault(m.group(1), set()).add(folder_of(p))
            if re.search(r"\bpartial\s+$", before):
                partial.add(m.group(1))

deps = {}
why = {}
# A name counts where a type stands: before "." (static access), before a variable name, "?", "[]",
# ">" or "<" (generics), after "<", "new", "is", "as", "typeof(", ":" (base list), "," in a base list,
# or "(" of a cast. Names after "." are members; "Text =>" / "Text(" / "Text = 1" are members too.
word = re.compile(r"(?<![.\w])([A-Z]\w*)\b")
after_type = re.compile(r"\s*(?:\.|\?|\[\]|<|>|\s[a-z_@]\w*\s*[=;,)({]|\s[a-z_@]\w*\s*$|\s[a-z_@]\w*\s+(?:in|=>)\b|\)\s*[\w(])", re.M)
before_type = re.compile(r"(?:<|\bnew|\bis|\bas|\btypeof\(|\bnameof\(|\bwhere\s+\w+\s*:|^\s*[^=?\n]*\)\s*:|\b(?:class|struct|interface|record)\s+\w+(?:<[^>]*>)?(?:\([^)]*\))?\s*:[^{;]*,?|^\s*[(]\s*)\s*\Z", re.M)
# A name after a namespace ("World.CameraFollow", "Tern.Client.UI.UIManager") is a type too.
spaces = set()
for text in files.values():
    for m in re.finditer(r"\bnamespace\s+([\w.]+)", text):
        spaces.update(m.group(1).split("."))
plain_using = re.compile(r"^\s*(?:global\s+)?(?:using\s+[\w.]+|namespace\s+[\w.]+)\s*[;{]", re.M)
qualified = re.compile(r"(?<![.\w])((?:[A-Z]\w*\.)+)([A-Z]\w*)\b")
def names(text):
    found = set()
    for m in word.finditer(text):
        if after_type.match(text, m.end()) or before_type.search(text[max(0, m.start() - 200):m.start()]):
            found.add(m.group(1))
    for m in qualified.finditer(plain_using.sub(" ", text)):
        if all(part in spaces for part in m.group(1).rstrip(".").split(".")):
            found.add(m.group(2))
    return found
for p, text in files.items():
    f = folder_of(p)
    deps.setdefault(f, set())
    for w in names(text):
        for g in owner.get(w, ()):
            # One name in several folders is several types, except a partial type: its parts are one
            # class, so naming it names every folder that holds a part.
            if g != f and (len(owner[w]) == 1 or w in partial):
                deps[f].add(g)
                why.setdefault((f, g), set()).add(w)

for f in sorted(deps):
    print(f"{f} -> {', '.join(sorted(deps[f])) or '(nothing)'}")
    if "-v" in sys.argv:
        for g in sorted(deps[f]):
            print(f"    {g}: {', '.join(sorted(why[(f, g)]))}")

# Cycles: strongly connected components with more than one folder.
index, low, stack, on, comps, counter = {}, {}, [], set(), [], [0]
def visit(v):
    index[v] = low[v] = counter[0]; counter[0] += 1
    stack.append(v); on.add(v)
    for w in deps.get(v, ()):
        if w not in index:
            visit(w); low[v] = min(low[v], low[w])
        elif w in on:
            low[v] = min(low[v], index[w])
    if low[v] == index[v]:
        comp = []
        while True:
            w = stack.pop(); on.discard(w); comp.append(w)
            if w == v: break
        if len(comp) > 1: comps.append(sorted(comp))
sys.setrecursionlimit(10000)
for v in sorted(deps):
    if v not in index: visit(v)
if comps:
    for c in comps:
        print("cycle: " + " <-> ".join(c))
    sys.exit(1 if strict else 0)
print("no cycle")
