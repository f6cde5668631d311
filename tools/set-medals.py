#!/usr/bin/env python3
"""Sets the medal times of the shipped levels from the bot's runs at first-start values.

Usage: set-medals.py [GAME_DLL]   (default: src/Marrowdale/bin/Debug/net10.0/Marrowdale.dll; build it first)

For every level of content/levels and every vehicle, the bot drives the level headless in a fresh data folder and
the run's time comes from the report's "records" section. Then, per level and vehicle:
  gold   = 5 % faster than the bot (rounded down to a tenth),
  silver = the bot's time with a small margin (2 %, rounded up), so the bot earns silver,
  bronze = 40 % slower than the bot, room for a beginner, but never more than the level's timer leaves for the
           drive (its time less the 5 s before the car is drivable).
The "medals" line of each level file is replaced (or added after "time"), the rest of the file left as it is.
Prints the table of bot times, medal times and the medal the bot earns.
"""
import json, math, os, re, subprocess, sys, tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
LEVELS = os.path.join(ROOT, "content", "levels")
VEHICLES = 3
GOLD, SILVER, BRONZE = 0.95, 1.02, 1.40


def bot_time(game, level, vehicle, seconds):
    with tempfile.TemporaryDirectory(prefix="marrowdale-medals-") as data:
        report = os.path.join(data, "report.json")
        subprocess.run(["dotnet", game, "--headless", "--play", f"{level}:{vehicle}", "--autopilot", "--seconds", str(seconds),
                        "--data-dir", data, "--report", report], check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        records = json.load(open(report)).get("records") or {}
        if not records.get("finished"):
            raise SystemExit(f"level {level} vehicle {vehicle}: the bot did not finish")
        return float(records["time"])


DRIVABLE_AFTER = 5.0


def medals(bot, level_time):
    gold, silver = math.floor(bot * GOLD * 10) / 10, math.ceil(bot * SILVER * 10) / 10
    bronze = min(math.ceil(bot * BRONZE * 10) / 10, math.floor((level_time - DRIVABLE_AFTER) * 10) / 10)
    return {"gold": gold, "silver": silver, "bronze": max(bronze, round(silver + 0.1, 1))}


def earned(times, t):
    return "Gold" if t <= times["gold"] else "Silver" if t <= times["silver"] else "Bronze" if t <= times["bronze"] else "none"


def main():
    game = sys.argv[1] if len(sys.argv) > 1 else os.path.join(ROOT, "src", "Marrowdale", "bin", "Debug", "net10.0", "Marrowdale.dll")
    print("| level | vehicle | bot | gold | silver | bronze | bot's medal |")
    print("| --- | --- | --- | --- | --- | --- | --- |")
    for name in sorted(f for f in os.listdir(LEVELS) if f.endswith(".json")):
        path = os.path.join(LEVELS, name)
        text = open(path).read()
        level = json.loads(re.sub(r"^\s*//.*$", "", text, flags=re.M))
        per_vehicle = []
        for vehicle in range(VEHICLES):
            bot = bot_time(game, level["number"], vehicle, int(level["time"]) + 15)
            times = medals(bot, float(level["time"]))
            per_vehicle.append(times)
            print(f"| {level['number']} | {vehicle} | {bot:.2f} | {times['gold']:.1f} | {times['silver']:.1f} | {times['bronze']:.1f} | {earned(times, bot)} |")
        line = '  "medals": [' + ", ".join(json.dumps(t) for t in per_vehicle) + "],\n"
        if re.search(r'^\s*"medals":.*\n', text, flags=re.M):
            text = re.sub(r'^\s*"medals":.*\n', line, text, count=1, flags=re.M)
        else:
            text = re.sub(r'^(\s*"time":.*\n)', lambda m: m.group(1) + line, text, count=1, flags=re.M)
        open(path, "w").write(text)


if __name__ == "__main__":
    main()
