#!/usr/bin/python3
"""Draws the soak's memory over time as a PNG.

    /usr/bin/python3 bench/soak-plot.py SAMPLES.csv OUT.png [TITLE]

SAMPLES.csv is the soak's samples.csv (bench/Marrowdale.Soak). Needs matplotlib (Debian: apt-get install
python3-matplotlib, hence the system python). Three lines: the process's resident memory, the GC heap as sampled and
the live heap after a full collection; the levels won along a second axis.
"""
import csv
import sys

import matplotlib

matplotlib.use("Agg")  # no display needed
import matplotlib.pyplot as plt  # noqa: E402


def main(argv):
    if len(argv) < 3:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    with open(argv[1], newline="") as f:
        rows = list(csv.DictReader(f))
    if not rows:
        print(f"soak-plot: {argv[1]} has no samples", file=sys.stderr)
        return 1
    minutes = [float(r["minutes"]) for r in rows]
    fig, ax = plt.subplots(figsize=(11, 6), dpi=100)
    ax.plot(minutes, [float(r["rssMB"]) for r in rows], marker="o", markersize=3, label="process resident memory (RSS)")
    ax.plot(minutes, [float(r["heapMB"]) for r in rows], marker="o", markersize=3, label="GC heap, as sampled")
    ax.plot(minutes, [float(r["liveMB"]) for r in rows], marker="o", markersize=3, label="live GC heap after a full collection")
    ax.set_xlabel("minutes of real time")
    ax.set_ylabel("MB")
    ax.set_ylim(bottom=0)
    ax.grid(True, alpha=0.3)
    wins = ax.twinx()
    wins.plot(minutes, [int(r["levelsWon"]) for r in rows], color="grey", linestyle="--", label="levels won")
    wins.set_ylabel("levels won")
    wins.set_ylim(bottom=0)
    lines = ax.get_legend_handles_labels()
    more = wins.get_legend_handles_labels()
    ax.legend(lines[0] + more[0], lines[1] + more[1], loc="upper left")
    last = rows[-1]
    title = argv[3] if len(argv) > 3 else "Marrowdale soak"
    ax.set_title(f"{title}: {float(last["minutes"]):.1f} min, {last['levelsWon']} wins, {last['errors']} error lines, "
                 f"{last['inconsistent']} inconsistent reads")
    fig.tight_layout()
    fig.savefig(argv[2])
    print(f"wrote {argv[2]}")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
