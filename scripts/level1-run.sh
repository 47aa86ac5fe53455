#!/usr/bin/env sh
# Level one from the start control to the reload, and on to scene "2", headless, by the executable's
# options alone: up the path (W), both planks, the door, into the hall (the monster's show), on to
# the back room (the kidnapping), the reload, and the start control again. Prints the debug log.
# Usage: scripts/level1-run.sh [extra options...]   (for example --screenshot shot.png@24, without --headless)
set -eu
cd "$(dirname "$0")/.."
prefs="${TMPDIR:-/tmp}/kraw-level1-run-$$.json"
trap 'rm -f "$prefs"' EXIT
dotnet run --project desktop -- --headless --scene 1 --seconds 34 --log --prefs "$prefs" \
  $(cat scripts/level1-run.options) "$@"
