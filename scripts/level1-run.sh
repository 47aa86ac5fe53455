#!/usr/bin/env sh
# Level one from the main menu's control to the reload, and on to scene "2", headless, by the
# executable's options alone: the menu's second panel and its "Level1" control, the start control, up
# the path (W), both planks, the door, into the hall (the monster's show), on to the back room (the
# kidnapping), the reload, and the start control again. Prints the debug log.
# Usage: scripts/level1-run.sh [extra options...]   (for example --screenshot shot.png@24, without --headless)
set -eu
cd "$(dirname "$0")/.."
prefs="${TMPDIR:-/tmp}/kraw-level1-run-$$.json"
trap 'rm -f "$prefs"' EXIT
dotnet run --project desktop -- --headless --scene Menu --seconds 38 --log --prefs "$prefs" \
  $(cat scripts/level1-run.options) "$@"
