#!/usr/bin/env bash
# The windowed game's level screen and its first frame against the raw Raylib-cs baseline
# (bench/SongGuess.Bench raw-raylib), run in turn so a busy machine weighs on both alike, and
# the default start's first server clip in the window (fresh data folder).
# Needs xvfb-run and Release builds: dotnet build -c Release src/SongGuess.Desktop bench/SongGuess.Bench
# Usage: bench/windowed-side-by-side.sh [rounds] [seconds]
set -uo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
rounds=${1:-3} seconds=${2:-8}
game=src/SongGuess.Desktop/bin/Release/net10.0/SongGuess.Desktop.dll
bench=bench/SongGuess.Bench/bin/Release/net10.0/SongGuess.Bench.dll
for f in "$game" "$bench"; do [ -f "$f" ] || { echo "missing $f: build both in Release first" >&2; exit 1; }; done
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
quiet() { grep -E "Frame stats:|First frame shown:" | sed 's/^\[I\] //'; }
for r in $(seq "$rounds"); do
  echo "== round $r, load average $(cut -d' ' -f1-3 /proc/loadavg)"
  echo -n "game level screen: ";  xvfb-run -a dotnet "$game" --offline --goto level --quit-after "$seconds" --frame-stats --data-dir "$data/level" 2>/dev/null | quiet | grep "Frame stats"
  echo -n "raw raylib:        ";  xvfb-run -a dotnet "$bench" raw-raylib --seconds "$seconds" 2>/dev/null | quiet
  rm -rf "$data/first"
  echo -n "game start:        ";  xvfb-run -a dotnet "$game" --offline --quit-after 0.02 --frame-stats --data-dir "$data/first" 2>/dev/null | quiet | grep "First frame"
  echo -n "raw raylib start:  ";  xvfb-run -a dotnet "$bench" raw-raylib --first-frame 2>/dev/null | quiet
  rm -rf "$data/release"
  echo -n "game default start, first server clip: "
  xvfb-run -a dotnet "$game" --autoplay 1 --data-dir "$data/release" 2>/dev/null | grep -o "First clip playing:.*"
done
