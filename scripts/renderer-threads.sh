#!/bin/bash
# How llvmpipe's thread count (LP_NUM_THREADS) moves a scene's frame: each count in turn, ROUNDS times
# over, the scene windowed at 1280x720 at a fixed render scale of 1 and no frame-rate cap, with
# --stats; prints a Markdown table of the median frame and the processor time a frame (all threads),
# with the machine's load average. Usage: scripts/renderer-threads.sh [ROUNDS] [SCENE] [COUNT...]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}; scene=${2:-2}; shift 2 || true
counts=("$@"); [ ${#counts[@]} -gt 0 ] || counts=(15 8 6 4 3)
seconds=8
dotnet build -c Release desktop >/dev/null
exe=(dotnet desktop/bin/Release/net10.0/Kraw.Desktop.dll)
declare -A frames cpus
for ((r = 0; r < rounds; r++)); do
  for n in "${counts[@]}"; do
    prefs=$(mktemp -d)
    printf '{"kraw-preferences": 1, "values": {"kraw.renderScale": {"float": 1}, "kraw.frameCap": {"int": 0}, "Start": {"int": 1}}}' > "$prefs/prefs.json"
    out=$(LP_NUM_THREADS=$n /usr/bin/time -f "cpu %U %S" xvfb-run -a -s "-screen 0 1280x720x24" "${exe[@]}" --scene "$scene" --seconds $seconds --stats --log --prefs "$prefs/prefs.json" 2>&1 || true)
    rm -rf "$prefs"
    # Frames after the first 3 s; the processor time of the whole run over its frames.
    frame=$(grep "stats: fps" <<<"$out" | awk -F'[][=]' '$3+0 >= 3' | sed 's/.*frame \([0-9.]*\) ms.*/\1/' | sort -n | awk '{a[NR]=$0} END {print a[int((NR+1)/2)]}')
    count=$(grep "stats: fps" <<<"$out" | sed 's/.*fps \([0-9]*\),.*/\1/' | awk '{s+=$1} END {print s}')
    cpu=$(grep "^cpu " <<<"$out" | tail -1 | awk '{print $2 + $3}')
    frames[$n]+="$frame "
    cpus[$n]+=$(awk -v c="$cpu" -v f="$count" 'BEGIN {printf "%.2f ", (f > 0 ? c * 1000 / f : 0)}')
  done
done
echo "| LP_NUM_THREADS | frame (median of rounds) | processor time a frame, all threads | load average at the end |"
echo "|---|---|---|---|"
for n in "${counts[@]}"; do
  f=$(tr ' ' '\n' <<<"${frames[$n]}" | grep . | sort -n | awk '{a[NR]=$0} END {print a[int((NR+1)/2)]}')
  c=$(tr ' ' '\n' <<<"${cpus[$n]}" | grep . | sort -n | awk '{a[NR]=$0} END {print a[int((NR+1)/2)]}')
  echo "| $n | $f ms | $c ms | $(cut -d' ' -f1-3 /proc/loadavg) |"
done
