#!/usr/bin/env bash
# Opens the real window under a virtual X display, draws a scene, saves a screenshot and checks that the
# picture is not blank. Needs xvfb-run (package xvfb) and Mesa's software OpenGL (libgl1-mesa-dri).
# With 180 frames or more it also checks that a warm frame (after the first 120) allocates nothing outside the
# game's steps (input, drawing, presenting), and that the game's steps allocate nothing in a median warm frame.
#   src/Bankshot.Desktop/smoke-test.sh [SCENE] [FRAMES]
#   BANKSHOT_BIN=path/to/bankshot src/Bankshot.Desktop/smoke-test.sh ...   (a published build instead)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
scene="${1:-Showcase}"
frames="${2:-60}"
shot="$(mktemp -d)/bankshot-smoke.png"

if [ -n "${BANKSHOT_BIN:-}" ]; then
  run=("$BANKSHOT_BIN")
else
  dotnet build "$here/Bankshot.Desktop.csproj" -nologo -v quiet >/dev/null
  run=(dotnet run --no-build --project "$here" --)
fi
# Uncapped: the run ends sooner, and the game reports its frame rate and allocations.
out="$(BANKSHOT_UNCAPPED=1 xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}" \
  --scene "$scene" --frames "$frames" --screenshot "$shot" --mute 2>&1 | grep -v '^ALSA lib' || true)"
printf '%s\n' "$out"

if [ "$frames" -ge 180 ]; then
  report="$(printf '%s\n' "$out" | grep -o "after warm-up: [0-9]* bytes allocated a frame outside the game's steps; the game's steps [0-9]* bytes in a median frame" || true)"
  if [ -z "$report" ]; then
    echo "smoke: FAIL: the run did not report its allocations" >&2
    exit 1
  fi
  outside=$(printf '%s' "$report" | sed -E 's/after warm-up: ([0-9]+) bytes.*/\1/')
  median=$(printf '%s' "$report" | sed -E 's/.*game.s steps ([0-9]+) bytes in a median frame/\1/')
  if [ "$outside" != 0 ]; then
    echo "smoke: FAIL: warm frames allocate outside the game's steps ($report)" >&2
    exit 1
  fi
  # Steady play allocates nothing: spawning a shell or an effect may (the mean shows those), a median frame not.
  if [ "$median" != 0 ]; then
    echo "smoke: FAIL: the game's steps allocate $median bytes in a median warm frame ($report)" >&2
    exit 1
  fi
fi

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
