#!/bin/bash
# The --stats frame report of every scene, windowed under Xvfb at 1280x720 and paced to 60, one scene
# after another in a release build; prints a Markdown table, every figure beside its target and the
# machine's load beside each row, and exits 1 when a scene misses a target.
# Usage: scripts/scene-stats.sh [SECONDS] [SCENE...]   (default 10 s a scene, every scene)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-10}; shift || true
dotnet build -c Release desktop >/dev/null
exe=(dotnet desktop/bin/Release/net10.0/Kraw.Desktop.dll)
if [ $# -gt 0 ]; then scenes=("$@"); else
  # The executable names its scenes when asked for one it does not have.
  mapfile -t scenes < <("${exe[@]}" --headless --scene '?' 2>&1 | sed -n 's/.*Scenes: //p' | tr ',' '\n' | sed 's/^ *"//; s/"\.\?$//')
fi
echo "| scene | fps (target 60) | frame (target ≤ 16.7 ms) | engine (target < 1 ms) | draw | draws | triangles | overdraw (target ≤ 1.3) | scale (target ≥ 0.6) | first frame after load | targets | load average |"
echo "|---|---|---|---|---|---|---|---|---|---|---|---|"
missed_any=0
for scene in "${scenes[@]}"; do
  extra=()
  # Level one opens on its start canvas: press Start and walk up the path to the door.
  [ "$scene" = "1" ] && extra=(--click Start@1 --key W@2+5.5)
  prefs=$(mktemp -d)
  out=$(xvfb-run -a -s "-screen 0 1280x720x24" "${exe[@]}" --scene "$scene" --seconds "$seconds" --stats --log --prefs "$prefs/prefs.json" "${extra[@]}" 2>/dev/null || true)
  load=$(cut -d' ' -f1-3 /proc/loadavg)
  rm -rf "$prefs"
  first=$(grep -m1 "stats: scene $scene first frame" <<<"$out" | sed 's/.*first frame \([0-9]*\) ms.*/\1 ms/' || true)
  # Frame reports after the first 3 s (the JIT and the first loads have settled); the median row.
  row=$(grep "stats: fps" <<<"$out" | awk -F'[][=]' '$3+0 >= 3' | sed 's/.*stats: //' | sort -t' ' -k2,2n | awk '{a[NR]=$0} END {print a[int((NR+1)/2)]}')
  read -r fps frame engine draw draws tris overdraw scale < <(sed 's/fps \([0-9.]*\), frame \([0-9.]*\) ms, engine \([0-9.]*\) ms, draw \([0-9.]*\) ms, draws \([0-9]*\), triangles \([0-9]*\)\(, overdraw \([0-9.]*\)\)\{0,1\}, scale \([0-9.]*\).*/\1 \2 \3 \4 \5 \6 \8 \9/' <<<"$row")
  verdict=$(awk -v fps="${fps:-0}" -v frame="${frame:-999}" -v engine="${engine:-999}" -v od="${overdraw:-0}" -v scale="${scale:-0}" 'BEGIN {
    m = "";
    if (fps + 0 < 59.5) m = m "; fps under 60";
    if (frame + 0 > 16.7) m = m "; frame over 16.7 ms";
    if (engine + 0 >= 1) m = m "; engine 1 ms or more";
    if (od != "" && od + 0 > 1.3) m = m "; overdraw over 1.3";
    if (scale + 0 < 0.6) m = m "; scale under 0.6";
    print (m == "" ? "met" : "MISSED:" substr(m, 2)) }')
  [ "$verdict" = met ] || missed_any=1
  echo "| $scene | $fps | $frame ms | $engine ms | $draw ms | $draws | $tris | ${overdraw:-?} | $scale | ${first:-?} | $verdict | $load |"
done
exit $missed_any
