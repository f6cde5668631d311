#!/usr/bin/env bash
# Proves a Linux release archive the way a player meets it: unpacked into a new temporary folder, with a data
# folder of its own, and with no .NET SDK in reach (PATH emptied and every DOTNET_ variable unset for the game).
#
#   bash tools/prove-archive.sh artifacts/release/marrowdale-VERSION-linux-x64.tar.gz
#   bash tools/prove-archive.sh artifacts/release/marrowdale-VERSION-win-x64.zip     # under wine, in a new prefix
#
# Checks: the version option, a level won headless by the bot, the window under a virtual display with its
# screenshot looked at. Each check prints "ok: ..." or "FAILED: ..."; the last line is "archive: N passed,
# N failed" and the exit code is non-zero when a check failed. Needs tar or unzip, xvfb-run, python3 (and
# wine for the Windows archive).
set -uo pipefail
archive=${1:?usage: prove-archive.sh ARCHIVE.tar.gz|ARCHIVE.zip}
archive=$(cd "$(dirname "$archive")" && pwd)/$(basename "$archive")
checker="$(cd "$(dirname "$0")" && pwd)/png-check.py"
case $archive in
  *-linux-x64.tar.gz) kind=linux; name=$(basename "$archive" .tar.gz) ;;
  *-win-x64.zip) kind=windows; name=$(basename "$archive" .zip) ;;
  *) echo "prove-archive.sh: not a release archive: $archive" >&2; exit 2 ;;
esac
version=${name#marrowdale-}; version=${version%-*-x64}

work=$(mktemp -d)
# wine's server stays a few seconds after the last program and writes into the prefix meanwhile: the folder goes
# once it has gone.
trap '[ "$kind" = windows ] && /usr/bin/env WINEPREFIX="$work/prefix" wineserver -w >/dev/null 2>&1; rm -rf "$work"' EXIT
passed=0; failed=0
ok() { echo "ok: $1"; passed=$((passed + 1)); }
fail() { echo "FAILED: $1"; failed=$((failed + 1)); [ -n "${2:-}" ] && [ -f "$2" ] && sed 's/^/    /' "$2" | tail -n 40; }

# The game's environment: nothing of the machine's but a home, a data folder and, for the window, the display.
# On Linux /usr/bin/env is named in full because PATH is empty in there. Under wine the PATH holds only the
# system's folders (wine's own programs), and the prefix is new, so no .NET is installed in it either.
mkdir -p "$work/unpacked" "$work/home" "$work/data" "$work/out"
if [ "$kind" = linux ]; then
  game() { /usr/bin/env -i HOME="$work/home" XDG_DATA_HOME="$work/data" PATH= ${DISPLAY:+DISPLAY="$DISPLAY"} ${XAUTHORITY:+XAUTHORITY="$XAUTHORITY"} "$@"; }
  game_path() { printf '%s' "$1"; }
  data="$work/data/Quillfen/Marrowdale"
  unpack() { tar -C "$work/unpacked" -xzf "$archive"; }
  launcher="$work/unpacked/$name/marrowdale"
  wanted=(marrowdale marrowdale.desktop marrowdale.png install-desktop-entry game/Marrowdale game/content/levels game/content/vehicles)
else
  game() { /usr/bin/env -i HOME="$work/home" USER=player WINEPREFIX="$work/prefix" WINEDEBUG=-all PATH=/usr/bin:/bin ${DISPLAY:+DISPLAY="$DISPLAY"} ${XAUTHORITY:+XAUTHORITY="$XAUTHORITY"} wine "$@"; }
  # wine's Z: drive is the Linux root
  game_path() { printf 'Z:%s' "${1//\//\\}"; }
  data="$work/prefix/drive_c/users/player/AppData/Local/Quillfen/Marrowdale"
  unpack() { unzip -q "$archive" -d "$work/unpacked"; }
  launcher="$work/unpacked/$name/Marrowdale.exe"
  wanted=(Marrowdale.exe content/levels content/vehicles)
fi

if ! unpack; then
  fail "unpack $archive"; echo "archive: $passed passed, $((failed)) failed"; exit 1
fi
# a new wine prefix says a few lines as it is made: make it before the game's runs
[ "$kind" = windows ] && { game wineboot --init; /usr/bin/env WINEPREFIX="$work/prefix" wineserver -w; } >"$work/out/prefix.txt" 2>&1
for f in "${wanted[@]}"; do
  [ -e "$work/unpacked/$name/$f" ] || fail "the archive has no $f"
done
if find "$work/unpacked" \( -name '*.pdb' -o -name '*Tests*.dll' -o -name '*Bench*.dll' -o -name 'xunit*' \) | grep -q .; then
  fail "the archive holds test, bench or symbol files: $(find "$work/unpacked" \( -name '*.pdb' -o -name '*Tests*.dll' -o -name '*Bench*.dll' -o -name 'xunit*' \) -printf '%f ')"
else
  ok "nothing but the game in the archive"
fi

# The version option from another working folder (on Linux through a symbolic link to the launcher, as a
# player's ~/bin might hold it).
started=$launcher
[ "$kind" = linux ] && ln -s "$launcher" "$work/home/marrowdale" && started="$work/home/marrowdale"
if (cd / && game "$started" --version | tr -d '\r') >"$work/out/version.txt" 2>>"$work/out/errors.txt" && [ "$(cat "$work/out/version.txt")" = "$version" ]; then
  ok "--version says $version"
else
  cat "$work/out/errors.txt" >>"$work/out/version.txt"; fail "--version (wanted '$version')" "$work/out/version.txt"
fi

# A level won by the bot, headless; the data land in the player's data folder.
report="$work/out/won.json"
if (cd / && game "$launcher" --headless --play 1 --autopilot --seconds 200 --ads off --report "$(game_path "$report")") >"$work/out/won.txt" 2>&1 \
  && python3 - "$report" "$version" "$data" <<'EOF'
import json, os, sys
report, version, data = sys.argv[1], sys.argv[2], sys.argv[3]
r = json.load(open(report))
run = r["run"]
assert run["completed"] and not run["failed"], f"level not won: {run}"
assert r["scene"] == "LevelSelection", f"ended in {r['scene']}"
assert r["progress"]["levels"][1], "level 2 not unlocked"
errors = [l for l in r["log"] if l.startswith("error:")]
assert not errors, f"error lines: {errors}"
first = open(os.path.join(data, "marrowdale.log")).readline()
assert first.startswith(f"Marrowdale {version} "), f"the log starts with {first!r}"
assert os.path.isfile(os.path.join(data, "LevelData.dat")), "no save file in the data folder"
EOF
then
  ok "level 1 won headless by the bot; log and save in the data folder"
else
  fail "headless won level" "$work/out/won.txt"
fi

# wine keeps its server a while after the last program; the window's run must start one that sees the display.
[ "$kind" = windows ] && /usr/bin/env WINEPREFIX="$work/prefix" wineserver -w

# The window under a virtual display: the main menu, with a screenshot that shows it.
shot="$work/out/menu.png"
if xvfb-run -a -s "-screen 0 1280x720x24" bash -c "$(declare -f game); work='$work'; cd / && game '$launcher' --seconds 4 --screenshot-at 3 --screenshot '$(game_path "$shot")'" >"$work/out/window.txt" 2>&1 \
  && python3 "$checker" "$shot" 1280 720 >>"$work/out/window.txt" 2>&1; then
  ok "the window opens and draws the main menu ($(tail -n 1 "$work/out/window.txt"))"
  [ -n "${MARROWDALE_PROOF_SHOTS:-}" ] && cp "$shot" "$MARROWDALE_PROOF_SHOTS/$name-menu.png"
else
  fail "window under Xvfb" "$work/out/window.txt"
fi

echo "archive: $passed passed, $failed failed"
[ "$failed" -eq 0 ]
