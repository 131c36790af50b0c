#!/usr/bin/env bash
# Runs the desktop game: ./run.sh [flags]   (see README.md for the flags)
# First installs, when it can, what a fresh Debian/Ubuntu machine lacks: a Chinese font, and a
# virtual display when there is no screen.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"

headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done
has_display=0
[ -n "${DISPLAY:-}" ] && has_display=1

need=()
if command -v apt-get >/dev/null 2>&1; then
  if ! command -v fc-list >/dev/null 2>&1 || [ -z "$(fc-list :lang=zh-cn file 2>/dev/null)" ]; then
    need+=(fonts-noto-cjk fontconfig)
  fi
  if [ "$headless" -eq 0 ] && [ "$has_display" -eq 0 ] && ! command -v xvfb-run >/dev/null 2>&1; then
    need+=(xvfb xauth libgl1-mesa-dri)
  fi
fi
if ((${#need[@]})); then
  if [ "$(id -u)" -eq 0 ]; then sudo=(); elif command -v sudo >/dev/null 2>&1; then sudo=(sudo); else sudo=(none); fi
  if [ "${sudo[*]-}" = "none" ]; then
    echo "SongGuess needs: ${need[*]}. Install them with: sudo apt-get install ${need[*]}" >&2
  else
    echo "Installing ${need[*]} ..."
    "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -q
    "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -q "${need[@]}"
  fi
fi

run=(dotnet run --project src/SongGuess.Desktop -c Release -- "$@")
if [ "$headless" -eq 0 ] && [ "$has_display" -eq 0 ]; then
  echo "No display: running in a virtual one (use --screenshot PATH to see a frame)." >&2
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"
fi
exec "${run[@]}"
