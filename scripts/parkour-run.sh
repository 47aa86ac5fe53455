#!/usr/bin/env sh
# The parkour course from the start to the last platform, headless, by the executable's options
# alone (scripts/parkour-run.options): over both low walls, through the tunnel in a slide, up the
# ladder, along the right-hand wall over the pit, onto the ledge, and up it. Prints the debug log:
# each change of the player's status and, every quarter second, where he is.
# Usage: scripts/parkour-run.sh [extra options...]   (for example --frame-time 0.0333)
set -eu
cd "$(dirname "$0")/.."
prefs="${TMPDIR:-/tmp}/kraw-parkour-run-$$.json"
trap 'rm -f "$prefs"' EXIT
dotnet run --project desktop -- --headless --log --prefs "$prefs" \
  $(cat scripts/parkour-run.options) "$@"
