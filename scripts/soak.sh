#!/bin/bash
# A long windowed soak under the virtual screen: "Zuve1" played over and over (the opening, then the
# player walks down the trail into the clearing, the monster's intro and hunt, the grab, the menu, and
# PLAY again) and the runner "lol" (it never steers, so it falls and starts over every 17 s; each run's
# advertisement is closed), each for SECONDS of run time, in a release build copied aside so that a
# rebuild during the soak does not touch it. Prints the game's resident memory every 30 s and, at the
# end of each scene, its first and last figures.
# Usage: scripts/soak.sh [SECONDS] [SCENE...]   (default 600 s a scene, Zuve1 then lol)
# With SOAK_LOGS=FOLDER the game's logs (--log) are kept there as SCENE.log.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-600}; shift || true
if [ $# -gt 0 ]; then scenes=("$@"); else scenes=(Zuve1 lol); fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build -c Release desktop -o "$work/build" >/dev/null

options() {
  local scene=$1 t
  # One argument a line: the close control's name has a space.
  printf '%s\n' --scene "$scene" --seconds "$seconds" --prefs "$work/$scene/prefs.json" --log
  case "$scene" in
    Zuve1)
      # The opening and its card; then every 10 s a walk forward, and PLAY for when the grab has led to the menu.
      printf '%s\n' --key Enter@14.5
      for ((t = 20; t < seconds; t += 10)); do printf '%s\n' --key "W@$t+6" --click "Play@$((t + 8))"; done ;;
    lol)
      # A card's close control comes 3 s after the card: a click every second finds it.
      for ((t = 1; t < seconds; t++)); do printf '%s\n' --click "Ad Close@$t"; done ;;
  esac
}

for scene in "${scenes[@]}"; do
  mkdir -p "$work/$scene"
  mapfile -t args < <(options "$scene")
  echo "== $scene, $seconds s windowed"
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
    out=$1; shift
    dotnet "$@" >"$out" 2>&1 &
    game=$!
    start=$(date +%s)
    while kill -0 "$game" 2>/dev/null; do
      rss=$(awk "/^VmRSS/ {print int(\$2 / 1024)}" "/proc/$game/status" 2>/dev/null || true)
      [ -n "$rss" ] && echo "$(( $(date +%s) - start )) s: RSS $rss MB"
      for ((i = 0; i < 30; i++)); do kill -0 "$game" 2>/dev/null || break; sleep 1; done
    done
    wait "$game"
  ' soak "$work/$scene/log" "$work/build/Kraw.Desktop.dll" "${args[@]}" | tee "$work/$scene/rss"
  first=$(sed -n '2s/.*RSS \([0-9]*\) MB/\1/p' "$work/$scene/rss")
  last=$(tail -n1 "$work/$scene/rss" | sed 's/.*RSS \([0-9]*\) MB/\1/')
  echo "$scene: RSS ${first:-?} MB at 30 s, ${last:-?} MB at the end; errors in the log: $(grep -c 'error:' "$work/$scene/log" || true)"
  if [ -n "${SOAK_LOGS:-}" ]; then mkdir -p "$SOAK_LOGS"; cp "$work/$scene/log" "$SOAK_LOGS/$scene.log"; fi
done
