#!/usr/bin/env sh
# The runner from the start screen, headless, by the executable's options alone: a new player answers
# the consent panel, the remote switch is 0 (scripts/runner-settings.json), the start screen sends him
# to "lol" 5 s after the update, the runner never steers, falls at the second row and the scene starts
# over. Prints the debug log (the runner's position once a second).
# Usage: scripts/runner-run.sh [extra options...]
set -eu
cd "$(dirname "$0")/.."
prefs="${TMPDIR:-/tmp}/kraw-runner-run-$$.json"
trap 'rm -f "$prefs"' EXIT
dotnet run --project desktop -- --headless --seconds 34 --log --prefs "$prefs" --settings scripts/runner-settings.json \
  $(cat scripts/runner-run.options) "$@"
