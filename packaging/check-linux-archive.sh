#!/usr/bin/env bash
# Unpacks the Linux download into an empty folder and runs it the way a player without .NET would: an empty
# environment (env -i: no SDK, no dotnet on PATH, no HOME), only a display. It must print its version, play a
# match headless, and open its window and save a screenshot that is not blank.
#   packaging/check-linux-archive.sh dist/bankshot-VERSION-linux-x64.tar.gz
set -euo pipefail
archive="$(cd "$(dirname "$1")" && pwd)/$(basename "$1")"
room="$(mktemp -d)"
trap 'rm -rf "$room"; [ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2>/dev/null || true' EXIT
cd "$room"
tar -xzf "$archive"
dir="$(find . -mindepth 1 -maxdepth 1 -type d | head -1)"
cd "$dir"
for f in bankshot libraylib.so README.md LICENSE bankshot.desktop bankshot.png install.sh levels/Level2.txt; do
  [ -e "$f" ] || { echo "archive: FAIL: $f is missing" >&2; exit 1; }
done
env -i ./bankshot --version
env -i ./bankshot simulate --scene 2Player --seed 3 > "$room/match.jsonl"
grep -q '"event":"match_end"' "$room/match.jsonl" || { echo "archive: FAIL: the simulated match did not end" >&2; exit 1; }
echo "archive: simulate ok ($(wc -l < "$room/match.jsonl") events)"
if command -v Xvfb >/dev/null 2>&1; then
  display=":$((90 + RANDOM % 400))"
  Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp > /dev/null 2>&1 &
  xvfb_pid=$!
  sleep 1
  env -i DISPLAY="$display" ./bankshot --scene 2Player --frames 120 --screenshot "$room/shot.png" --mute
  [ -s "$room/shot.png" ] || { echo "archive: FAIL: no screenshot" >&2; exit 1; }
  command -v python3 > /dev/null || { echo "archive: window ok (screenshot written)"; exit 0; }
  BANKSHOT_SHOT="$room/shot.png" python3 - <<'PY'
import os, sys, zlib, struct
data = open(os.environ["BANKSHOT_SHOT"], 'rb').read()
pos, idat = 8, b''
while pos < len(data):
    n, kind = struct.unpack('>I4s', data[pos:pos + 8])
    if kind == b'IDAT': idat += data[pos + 8:pos + 8 + n]
    pos += 12 + n
distinct = len(set(zlib.decompress(idat)))
if distinct < 32: sys.exit("archive: FAIL: the screenshot is blank")
print(f"archive: window ok ({distinct} distinct byte values)")
PY
fi
