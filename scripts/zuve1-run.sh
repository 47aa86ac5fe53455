#!/usr/bin/env sh
# The Rire level from the main menu's PLAY, headless, by the executable's options alone, as a new
# player on a fresh preference store (so the opening plays): one of three runs, chosen by name.
#   win   traps the monster twice, strikes it ten times and sees the ending (about 2 minutes of run time)
#   grab  walks into the monster's grab
#   wave  traps it, strikes it, and stands in its aim until the wave hits him
# Their options are in scripts/zuve1-NAME.options. Prints the debug log.
# Usage: scripts/zuve1-run.sh win|grab|wave [extra options...]   (for example --screenshot shot.png@40, without --headless)
set -eu
cd "$(dirname "$0")/.."
name="${1:?usage: scripts/zuve1-run.sh win|grab|wave [extra options...]}"
shift
case "$name" in win|grab|wave) ;; *) echo "unknown run '$name': win, grab or wave" >&2; exit 2 ;; esac
prefs="${TMPDIR:-/tmp}/kraw-zuve1-$name-$$.json"
trap 'rm -f "$prefs"' EXIT
dotnet run --project desktop -- --headless --log --prefs "$prefs" $(cat "scripts/zuve1-$name.options") "$@"
