#!/usr/bin/env bash
# Uncapped frames per second of the desktop renderer under Xvfb's software OpenGL at 1280x720, and the bytes
# the frame loop allocates once warm. BoxField is 200 lit boxes; Showcase is every kind of drawing at once.
#   src/Bankshot.Desktop/fps-bench.sh [FRAMES]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
frames="${1:-1200}"
dotnet build -c Release "$here/Bankshot.Desktop.csproj" -nologo -v quiet >/dev/null
for scene in BoxField Showcase; do
  printf '%-9s ' "$scene"
  BANKSHOT_UNCAPPED=1 xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --no-build --project "$here" -- \
    --scene "$scene" --frames "$frames" --mute 2>&1 | grep 'frames per second' | sed 's/^bankshot: //'
done
