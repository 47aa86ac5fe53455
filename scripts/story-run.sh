#!/usr/bin/env sh
# The story cutscene from the main menu's control, headless, by the executable's options alone: the
# menu's second panel, its "Story" control, the five shots, and level one. Prints the debug log.
# Usage: scripts/story-run.sh [extra options...]   (for example --screenshot shot.png@20, without --headless)
set -eu
cd "$(dirname "$0")/.."
prefs="${TMPDIR:-/tmp}/kraw-story-run-$$.json"
trap 'rm -f "$prefs"' EXIT
dotnet run --project desktop -- --headless --scene Menu --seconds 42 --log --prefs "$prefs" \
  $(cat scripts/story-run.options) "$@"
