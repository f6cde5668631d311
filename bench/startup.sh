#!/usr/bin/env bash
# The start-up benchmark in the release build: makes the Linux release archive, unpacks it, publishes the bench
# the same way (self-contained, ReadyToRun) and runs it under a virtual display. Extra arguments go to the bench,
# e.g. bash bench/startup.sh --runs 20
set -euo pipefail
cd "$(dirname "$0")/.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
archive=$(MARROWDALE_RELEASE_DIR="$work" bash tools/release.sh linux-x64 | tail -n 1)
tar -C "$work" -xzf "$archive"
dotnet publish bench/Marrowdale.StartupBench -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true -o "$work/bench" -nologo -v quiet
xvfb-run -a -s "-screen 0 1920x1080x24" "$work/bench/Marrowdale.StartupBench" --game "$work/$(basename "$archive" .tar.gz)/marrowdale" "$@"
