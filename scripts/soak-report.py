#!/usr/bin/env python3
"""Summary of a soak run (scripts/soak.sh): the figures the game sampled (Tern.Game --sample) and its log.

For every figure: the value at the start, the mean of the warm-up (everything before the last 20
minutes, or the first third of a shorter run), the mean, range and least-squares slope of the last 20
minutes, and whether it is flat: the growth the slope gives over that window stays within the noise
(three times the spread of the samples around the line, and never less than the figure's own floor).
Then the log's error lines that the run did not provoke. Writes the summary to --summary and, with
--plot, a small SVG with one panel per figure. Exit code 0 when everything is flat and the log clean.
"""
import argparse
import csv
import math
import re
import sys

# figure -> (title, unit, floor of what counts as growth over the window, judged). The game samples every few
# seconds; each minute becomes one row of its lowest values (a sample lands anywhere in a round, and what is
# kept shows in the lowest), so a figure grows only when even its quietest moment does. Figures not judged are
# there to say where the memory is; allocated bytes are a running total (their slope is the allocation rate).
FIGURES = {
    "managed_kb": ("managed heap", "KB", 256, True),
    "lua_kb": ("Lua heap", "KB", 64, True),
    "rss_kb": ("RSS", "KB", 4096, True),
    "open_files": ("open files", "", 1, True),
    "threads": ("threads", "", 1, True),
    "bundles_open": ("bundles open", "", 1, True),
    "resources": ("resource records", "", 1, True),
    "object_refs": ("object refs", "", 1, True),
    "scene_objects": ("scene objects", "", 1, True),
    "gc_committed_kb": ("GC committed", "KB", 1024, True),
    "gc_heap_kb": ("GC heap size", "KB", 256, False),
    "gc_fragmented_kb": ("GC fragmented", "KB", 256, False),
    "lua_states": ("Lua states", "", 1, True),
    "lua_all_kb": ("Lua, all states", "KB", 64, False),
    "rss_anon_kb": ("RSS anonymous", "KB", 4096, False),
    "rss_file_kb": ("RSS file-backed", "KB", 4096, False),
    "rss_shmem_kb": ("RSS shared (code)", "KB", 1024, False),
    "native_kb": ("native (anon - GC)", "KB", 1024, False),
    "malloc_used_kb": ("malloc in use", "KB", 1024, True),
    "malloc_free_kb": ("malloc free", "KB", 1024, False),
    "malloc_system_kb": ("malloc from system", "KB", 1024, False),
    "malloc_arenas": ("malloc arenas", "", 1, False),
    "malloc_main_kb": ("malloc main arena", "KB", 1024, False),
    "sockets": ("sockets", "", 1, True),
    "pinned_objects": ("pinned objects", "", 2, False),
    "allocated_mb": ("allocated (total)", "MB", 0, False),
}
# Per-minute value of the running figures: the minute's last, not its lowest.
RUNNING = {"allocated_mb", "boots", "frame", "seconds"}
WINDOW_MINUTES = 20

# Error lines a soak run brings about on purpose, and lines that only look like errors.
PROVOKED = [
    re.compile(r"^Net\.Game: (link closed|no game server at) "),  # the server cuts the link; a reconnect may race it
    re.compile(r"^Soak: "),  # the soak's own lines are counted separately
]
ERROR = re.compile(r"^(Error|Exception|Assert)\b|Exception:|stack traceback|\bFAILED\b|Unhandled|fatal", re.IGNORECASE)


def read_rows(path):
    with open(path, newline="") as f:
        rows = list(csv.DictReader(f))
    out = []
    for r in rows:
        try:
            row = {k: float(v) for k, v in r.items()}
        except (TypeError, ValueError):
            raise SystemExit(f"soak-report: {path}: unreadable row {r}")
        # What is resident and anonymous beside the managed heap: native heaps, stacks, the runtime's own maps.
        if row.get("rss_anon_kb", -1) >= 0 and row.get("gc_committed_kb", -1) >= 0:
            row["native_kb"] = row["rss_anon_kb"] - row["gc_committed_kb"]
        out.append(row)
    return out


def per_minute(samples):
    """One row per minute of the run: each figure's lowest value in that minute (running totals: the last)."""
    minutes = {}
    for r in samples:
        minutes.setdefault(int(r["seconds"] // 60), []).append(r)
    rows = []
    for m in sorted(minutes):
        group = minutes[m]
        row = {k: (group[-1][k] if k in RUNNING else min(g[k] for g in group)) for k in group[0]}
        row["seconds"] = group[0]["seconds"]
        row["samples"] = len(group)
        rows.append(row)
    return rows


def fit(xs, ys):
    """Slope and intercept of the least-squares line, and the spread of the points around it."""
    n = len(xs)
    mx, my = sum(xs) / n, sum(ys) / n
    sxx = sum((x - mx) ** 2 for x in xs)
    slope = 0.0 if sxx == 0 else sum((x - mx) * (y - my) for x, y in zip(xs, ys)) / sxx
    icept = my - slope * mx
    resid = [y - (icept + slope * x) for x, y in zip(xs, ys)]
    spread = math.sqrt(sum(e * e for e in resid) / max(1, n - 2))
    return slope, icept, spread


def summarise(rows):
    end = rows[-1]["seconds"] / 60
    window_start = end - WINDOW_MINUTES if end > WINDOW_MINUTES + 1 else end * 2 / 3
    last = [r for r in rows if r["seconds"] / 60 >= window_start - 1e-9]
    warm = [r for r in rows if r["seconds"] / 60 < window_start - 1e-9] or rows[:1]
    results = []
    for key, (title, unit, floor, judged) in FIGURES.items():
        # Older runs lack the later columns; -1 is a figure this platform does not give.
        if key not in rows[0] or any(r[key] < 0 for r in rows):
            continue
        xs = [r["seconds"] / 60 for r in last]
        ys = [r[key] for r in last]
        slope, _, spread = fit(xs, ys) if len(xs) >= 2 else (0.0, 0.0, 0.0)
        span = (xs[-1] - xs[0]) if len(xs) >= 2 else 0
        growth = slope * span
        noise = max(3 * spread, floor)
        results.append({
            "key": key, "title": title, "unit": unit, "judged": judged,
            "start": rows[0][key], "warm": sum(r[key] for r in warm) / len(warm),
            "mean": sum(ys) / len(ys), "min": min(ys), "max": max(ys),
            "slope": slope, "growth": growth, "noise": noise, "flat": growth <= noise or not judged,
            "verdict": ("flat" if growth <= noise else "GROWS") if judged else ("(rate)" if key == "allocated_mb" else ("(flat)" if growth <= noise else "(grows)")),
        })
    return window_start, end, results


def scan_log(path):
    errors, soak_failures, counts = [], [], {"restarts": 0, "rounds": 0, "drops": 0, "reconnects": 0}
    with open(path, errors="replace") as f:
        lines = f.read().splitlines()
    i = 0
    while i < len(lines):
        line = lines[i]
        if line.startswith("Soak: restarting"):
            counts["restarts"] += 1
        elif re.match(r"^Soak: round \d+", line):
            counts["rounds"] += 1
        elif line.startswith("Net.Game: link closed"):
            counts["drops"] += 1
        elif line.startswith("Net.Game: connecting again"):
            counts["reconnects"] += 1
        if line.startswith("Soak: ") and "FAILED" in line:
            soak_failures.append(line)
        elif ERROR.search(line) and not any(p.search(line) for p in PROVOKED):
            # An error record is followed by its trace; keep the first line, count the record once.
            errors.append(line)
            while i + 1 < len(lines) and lines[i + 1].startswith("   at "):
                i += 1
        i += 1
    return errors, soak_failures, counts


def fmt(v):
    return f"{v:,.0f}" if abs(v) >= 100 else f"{v:.2f}".rstrip("0").rstrip(".")


def write_svg(path, rows, results, window_start):
    w, h, cols = 240, 120, 5
    pad_l, pad_t, pad_b = 8, 30, 16
    nrows = math.ceil(len(results) / cols)
    total_w, total_h = cols * w, nrows * h + 24
    xs_all = [r["seconds"] / 60 for r in rows]
    x0, x1 = xs_all[0], max(xs_all[-1], xs_all[0] + 1)
    out = [f'<svg xmlns="http://www.w3.org/2000/svg" width="{total_w}" height="{total_h}" '
           f'viewBox="0 0 {total_w} {total_h}" font-family="DejaVu Sans, sans-serif" font-size="11">',
           f'<rect width="{total_w}" height="{total_h}" fill="#ffffff"/>',
           f'<text x="8" y="16" font-size="13" fill="#222">Soak run: {fmt(x1)} minutes, each minute\'s lowest sample; '
           f'shaded: the last {fmt(x1 - window_start)} minutes</text>']
    for n, res in enumerate(results):
        cx, cy = (n % cols) * w, 24 + (n // cols) * h
        ys = [r[res["key"]] for r in rows]
        lo, hi = min(ys), max(ys)
        if hi - lo < 1e-9:
            lo, hi = lo - 1, hi + 1
        margin = (hi - lo) * 0.1
        lo, hi = lo - margin, hi + margin
        pw, ph = w - pad_l * 2, h - pad_t - pad_b

        def px(x):
            return cx + pad_l + (x - x0) / (x1 - x0) * pw

        def py(y):
            return cy + pad_t + (hi - y) / (hi - lo) * ph

        colour = "#2a7a2a" if res["flat"] else "#b02020"
        if not res["judged"]:
            colour = "#555555"
        out.append(f'<rect x="{px(window_start):.1f}" y="{cy + pad_t}" width="{px(x1) - px(window_start):.1f}" '
                   f'height="{ph}" fill="#eef3ee"/>')
        out.append(f'<rect x="{cx + pad_l}" y="{cy + pad_t}" width="{pw}" height="{ph}" fill="none" stroke="#bbb"/>')
        unit = f" ({res['unit']})" if res["unit"] else ""
        out.append(f'<text x="{cx + pad_l}" y="{cy + 14}" fill="#222">{res["title"]}{unit}</text>')
        out.append(f'<text x="{cx + pad_l}" y="{cy + 26}" fill="{colour}">last {fmt(res["mean"])}, '
                   f'{res["slope"]:+.2f}/min{"" if res["flat"] else " GROWS"}</text>')
        pts = " ".join(f"{px(r['seconds'] / 60):.1f},{py(r[res['key']]):.1f}" for r in rows)
        out.append(f'<polyline points="{pts}" fill="none" stroke="{colour}" stroke-width="1.5"/>')
        out.append(f'<text x="{cx + pad_l + 2}" y="{cy + pad_t + 10}" fill="#777" font-size="9">{fmt(hi - margin)}</text>')
        out.append(f'<text x="{cx + pad_l + 2}" y="{cy + pad_t + ph - 2}" fill="#777" font-size="9">{fmt(lo + margin)}</text>')
        out.append(f'<text x="{cx + pad_l}" y="{cy + h - 4}" fill="#777" font-size="9">0</text>')
        out.append(f'<text x="{cx + w - pad_l}" y="{cy + h - 4}" fill="#777" font-size="9" text-anchor="end">{fmt(x1)} min</text>')
    out.append("</svg>")
    with open(path, "w") as f:
        f.write("\n".join(out) + "\n")


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--figures", required=True, help="the CSV written by Tern.Game --sample")
    ap.add_argument("--log", required=True, help="the game's output")
    ap.add_argument("--summary", help="write the summary here too")
    ap.add_argument("--plot", help="write an SVG plot here")
    a = ap.parse_args()

    samples = read_rows(a.figures)
    rows = per_minute(samples)
    if len(rows) < 3:
        print(f"soak-report: {a.figures} has {len(rows)} minutes of samples; a summary needs at least 3", file=sys.stderr)
        return 1
    window_start, end, results = summarise(rows)
    errors, soak_failures, counts = scan_log(a.log)

    lines = [f"soak: {len(samples)} samples ({len(rows)} minutes) over {end:.1f} minutes, {int(rows[-1]['boots'])} boots "
             f"({counts['restarts']} restarts by the soak), {counts['rounds']} rounds, "
             f"{counts['drops']} links closed, {counts['reconnects']} reconnects",
             f"warm-up: minutes 0-{window_start:.0f}; window: minutes {window_start:.0f}-{end:.0f}",
             f"{'figure':<20}{'start':>10}{'warm-up':>10}{'last mean':>11}{'last min':>10}{'last max':>10}"
             f"{'slope/min':>11}{'growth':>9}{'noise':>9}  verdict"]
    for r in results:
        lines.append(f"{r['title']:<20}{fmt(r['start']):>10}{fmt(r['warm']):>10}{fmt(r['mean']):>11}{fmt(r['min']):>10}"
                     f"{fmt(r['max']):>10}{r['slope']:>+11.2f}{fmt(r['growth']):>9}{fmt(r['noise']):>9}  "
                     f"{r['verdict']}")
    lines.append(f"log: {len(errors)} error line(s) the run did not provoke, {len(soak_failures)} soak step(s) FAILED")
    for e in errors[:20] + soak_failures[:20]:
        lines.append("  " + e)
    text = "\n".join(lines)
    print(text)
    if a.summary:
        with open(a.summary, "w") as f:
            f.write(text + "\n")
    if a.plot:
        write_svg(a.plot, rows, results, window_start)
        print(f"plot: {a.plot}")
    ok = all(r["flat"] for r in results) and not errors and not soak_failures
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
