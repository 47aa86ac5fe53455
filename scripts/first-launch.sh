#!/bin/bash
# A first launch with every cache empty (a fresh Mesa shader cache, fresh preferences), in the window
# under Xvfb: the start screen's first frame after launch, then each scene's frames and their longest.
# Usage: scripts/first-launch.sh [SCENE...]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release bench >/dev/null
cache=$(mktemp -d)
trap 'rm -rf "$cache"' EXIT
MESA_SHADER_CACHE_DIR="$cache" XDG_CACHE_HOME="$cache/user" xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/bin/Release/net10.0/Kraw.Bench.dll firstlaunch "$@"
