#!/usr/bin/env bash
# Pictures of the sounds that carry the horror: the roar (also at the stalker's pitch), the growl, the scream,
# the stalker's and the Rire monster's steps and the night's ambience, as spectrograms (PNG) beside the takes (WAV).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project tests/tools/SoundPictures -- "${1:-docs/sound}"
