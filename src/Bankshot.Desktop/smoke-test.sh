#!/usr/bin/env bash
# Opens the real window under a virtual X display, draws a scene, saves a screenshot and checks that the
# picture is not blank. Needs xvfb-run (package xvfb) and Mesa's software OpenGL (libgl1-mesa-dri).
#   src/Bankshot.Desktop/smoke-test.sh [SCENE] [FRAMES]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
scene="${1:-Showcase}"
frames="${2:-60}"
shot="$(mktemp -d)/bankshot-smoke.png"

dotnet build "$here/Bankshot.Desktop.csproj" -nologo -v quiet >/dev/null
xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --no-build --project "$here" -- \
  --scene "$scene" --frames "$frames" --screenshot "$shot" --mute 2>&1 | grep -v '^ALSA lib' || true

if [ ! -s "$shot" ]; then
  echo "smoke: FAIL: no screenshot at $shot" >&2
  exit 1
fi
size=$(stat -c %s "$shot")
if command -v python3 >/dev/null; then
  # Inflate the picture's data: a blank (one flat colour) frame uses only a handful of distinct byte values.
  distinct=$(python3 - "$shot" <<'PY'
import sys, zlib, struct
data = open(sys.argv[1], 'rb').read()
pos, idat = 8, b''
while pos < len(data):
    n, kind = struct.unpack('>I4s', data[pos:pos + 8])
    if kind == b'IDAT': idat += data[pos + 8:pos + 8 + n]
    pos += 12 + n
print(len(set(zlib.decompress(idat))))
PY
)
  if [ "$distinct" -lt 32 ]; then
    echo "smoke: FAIL: the screenshot is blank ($distinct distinct byte values)" >&2
    exit 1
  fi
  echo "smoke: ok: $scene drew $shot ($size bytes, $distinct distinct byte values)"
else
  # Without python: a drawn scene is far larger than a flat frame (about 37 kB here).
  if [ "$size" -lt 60000 ]; then
    echo "smoke: FAIL: the screenshot looks blank ($size bytes)" >&2
    exit 1
  fi
  echo "smoke: ok: $scene drew $shot ($size bytes)"
fi
