#!/usr/bin/env bash
# Makes the release archives: a self-contained, ReadyToRun-compiled build of the game for each platform that a
# player runs with no .NET installed.
#
#   bash tools/release.sh                      # both: artifacts/release/marrowdale-VERSION-linux-x64.tar.gz and -win-x64.zip
#   bash tools/release.sh linux-x64            # one of them
#   MARROWDALE_RELEASE_DIR=/tmp/r bash tools/release.sh linux-x64
#
# The version comes from Directory.Build.props (<Version>), the one place it is set. Prints each archive's path.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

out=${MARROWDALE_RELEASE_DIR:-artifacts/release}
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)
for rid in "${rids[@]}"; do
  case $rid in linux-x64|win-x64) ;; *) echo "release.sh: no release is made for '$rid' (linux-x64 or win-x64)" >&2; exit 2 ;; esac
done

if printf '%s\n' "${rids[@]}" | grep -qx win-x64 && ! command -v zip >/dev/null; then
  echo "release.sh: the Windows archive needs zip (Debian: apt-get install zip)" >&2; exit 1
fi

version=$(dotnet msbuild src/Marrowdale/Marrowdale.csproj -getProperty:Version)
case $version in ''|*[!0-9A-Za-z.+-]*) echo "release.sh: the version '$version' is not usable in a file name" >&2; exit 1 ;; esac
mkdir -p "$out"
out=$(cd "$out" && pwd)

for rid in "${rids[@]}"; do
  name="marrowdale-$version-$rid"
  stage=$(mktemp -d)
  trap 'rm -rf "$stage"' EXIT
  # Linux: the launcher, desktop entry and icon at the top, the game in game/. Windows: Marrowdale.exe at the top.
  game="$stage/$name"
  [ "$rid" = linux-x64 ] && game="$stage/$name/game"
  # Self-contained with ReadyToRun code, the game and the runtime compiled as one image ("composite"): code the
  # game runs in the runtime's generic types (a list of the game's own structs) is then compiled ahead too,
  # instead of at start. No debug symbols, no tests or benchmarks (only the game's project is published).
  # Trimming is left off: the engine copies objects by reflection over their fields, which the trimmer cannot
  # follow. An earlier build's ReadyToRun output is removed first: one compiled the other way is not reused.
  # The code is compiled for x86-64-v3 (AVX2 and FMA, which nearly every x86-64 PC of the last decade has). Compiled for the older
  # baseline, every method whose code would differ with AVX2 (the vector maths of the renderer and the vehicles
  # among them) is thrown away at start on such a PC and compiled again. A CPU without AVX2 still runs the game:
  # its runtime compiles everything at start instead, about a quarter of a second more.
  find src -path "*/obj/Release/*/$rid/R2R" -type d -prune -exec rm -rf {} +
  dotnet publish src/Marrowdale/Marrowdale.csproj -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:PublishReadyToRunCrossgen2ExtraArgs=--instruction-set:x86-64-v3 \
    -p:DebugType=none -p:DebugSymbols=false -p:GenerateDocumentationFile=false \
    -o "$game" -nologo -v quiet
  # What the game never needs: native symbol files shipped by packages, and the runtime's crash-dump helper.
  find "$game" \( -name '*.pdb' -o -name '*.dbg' -o -name 'createdump' -o -name 'createdump.exe' \) -delete
  [ -d "$game/content/levels" ] && [ -d "$game/content/vehicles" ] || { echo "release.sh: the build has no content folder" >&2; exit 1; }

  if [ "$rid" = linux-x64 ]; then
    install -m 755 packaging/marrowdale packaging/install-desktop-entry "$stage/$name/"
    install -m 644 packaging/marrowdale.desktop packaging/marrowdale.png "$stage/$name/"
    chmod 755 "$game/Marrowdale"
    archive="$out/$name.tar.gz"
    rm -f "$archive"
    tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$archive" "$name"
  else
    archive="$out/$name.zip"
    rm -f "$archive"
    (cd "$stage" && zip -qr -9 "$archive" "$name")
  fi
  rm -rf "$stage"
  trap - EXIT
  echo "$archive"
done
