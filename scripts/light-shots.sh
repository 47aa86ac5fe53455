#!/bin/bash
# The README's pictures of the light, taken from a build of the game at the same moments, windowed
# under Xvfb with fixed frames: docs/light-LABEL-NAME.png. Run it with this tree's build for "after"
# and with a build of an older commit for "before" (its dll as the second argument).
# Level two's yard is reached by a scripted run: he waits in the bedroom until the monster is in the
# bathroom, slips down the corridor into the living room, turns to the main door with the mouse
# (xdotool, as a player would, once he stands still there), opens it and walks out; the torch
# (F) goes on for the last picture, and in a second run from the start, for the corridor.
# Usage: scripts/light-shots.sh LABEL [GAME.dll] [NAME...]
#   (names: level1-path level2-corridor level2-corridor-torch level2-yard level2-yard-torch
#    zuve1-hunt zuve1-dawn story-headlights; default all). XVFB overrides "xvfb-run -a".
set -euo pipefail
cd "$(dirname "$0")/.."
label=$1; shift
if [ $# -gt 0 ] && [[ "$1" == *.dll ]]; then dll=$1; shift; else
  dotnet build -c Release desktop >/dev/null
  dll=desktop/bin/Release/net10.0/Kraw.Desktop.dll
fi
wanted=("$@")
xvfb=(${XVFB:-xvfb-run -a})
frames=(${FRAMES---fixed-frames})
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
out=docs
want() { [ ${#wanted[@]} -eq 0 ] || [[ " ${wanted[*]} " == *" $1 "* ]]; }

# One run: the rest of the arguments are the game's; screenshots are named NAME@T.
shot() {
  "${xvfb[@]}" -s "-screen 0 1280x720x24" dotnet "$dll" "${frames[@]}" --seed 1 --prefs "$work/prefs-$RANDOM.json" "$@" >/dev/null 2>&1 || true
}

want level1-path && shot --scene 1 --click Start@1 --seconds 4.6 --screenshot "$out/light-$label-level1-path.png@4.5"
want zuve1-hunt && shot $(grep -v -e '--seconds' scripts/zuve1-win.options) --seconds 20.1 --screenshot "$out/light-$label-zuve1-hunt.png@20"
want zuve1-dawn && shot $(grep -v -e '--seconds' scripts/zuve1-win.options) --seconds 121 --screenshot "$out/light-$label-zuve1-dawn.png@120.5"
want story-headlights && shot --scene Menu $(cat scripts/story-run.options) --seconds 16.1 --screenshot "$out/light-$label-story-headlights.png@16"

# Level two: the route to the main door, the same in every run (its timing follows the monster's rounds).
route=(--scene 2 --watch Player@0.25 --key D@25+1.05 --key W@26.1+0.875 --key D@27.0+1.45 --key S@28.5+0.6)
yard() {
  local log=${YARD_LOG:-$work/yard.log}
  "${xvfb[@]}" -s "-screen 0 1280x720x24" bash -c '
    log=$1; shift
    dotnet "$@" > "$log" 2>&1 &
    game=$!
    at() { while ! grep -q "^\[t=$1" "$log" 2>/dev/null; do kill -0 $game 2>/dev/null || return 1; sleep 0.1; done; }
    at "2\." && xdotool windowfocus --sync "$(xdotool search --name Kraw | head -1)" && xdotool key Tab && sleep 0.3 && xdotool mousemove 640 360 click 1
    # He stands at the door from 29.5 s; a quarter turn to the right faces it.
    at "29\.[5-9]" && for i in 1 2 3 4; do xdotool mousemove_relative -- 450 0; sleep 0.05; done
    # Out of the door, a little to the left: the hedge ahead, the yard running east along the house.
    at "34\.[2-9]" && for i in 1 2 3 4; do xdotool mousemove_relative -- -150 0; sleep 0.05; done
    wait $game' _ "$log" "$dll" "${frames[@]}" --seed 1 --log --prefs "$work/prefs-yard-$RANDOM.json" "${route[@]}" "$@" || true
}
if want level2-corridor || want level2-yard || want level2-yard-torch; then
  yard --key E@31.5 --key W@33+0.55 --key F@36.5 --seconds 38.2 \
    --screenshot "$out/light-$label-level2-corridor.png@26.07" \
    --screenshot "$out/light-$label-level2-yard.png@36" \
    --screenshot "$out/light-$label-level2-yard-torch.png@38"
fi
want level2-corridor-torch && shot "${route[@]}" --key F@20 --seconds 26.2 --screenshot "$out/light-$label-level2-corridor-torch.png@26.07"
ls -l "$out"/light-"$label"-*.png
