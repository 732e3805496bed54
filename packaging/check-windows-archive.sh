#!/usr/bin/env bash
# Unpacks the Windows download into an empty folder and runs it under Wine (Debian's wine64), in a Wine prefix of
# its own that starts empty, with an environment of only what Wine needs. It must print the same version as the
# JIT build, play the JIT build's two simulated matches event for event, say in one line (exit 2) that there is no
# display when there is none, and open its window under Xvfb and save a screenshot that is not blank.
# Everything it makes (the prefix, the unpacked game, Wine's HOME) lives in one temporary folder, and every Wine
# process it starts is stopped when it ends, failed or not.
#   packaging/check-windows-archive.sh dist/bankshot-VERSION-win-x64.zip
#
# Wine: installed with apt-get when missing. Where apt offers wine64 and it still cannot be installed or run, the
# check fails; where apt has no wine64 at all (not Debian, not x64) it says NOT CHECKED and exits 0, so that a
# machine without Wine neither fails CI nor passes as if the Windows build had been run.
#
# Wine 8.0 refuses the placeholder memory reservation the .NET runtime uses to map the assemblies bundled in the
# single-file program ("Failed to create CoreCLR, HRESULT: 0x80070057"); DOTNET_PELoader_DisableMapping=1 has
# the runtime read them instead. That is Wine's limit, not Windows': Windows needs nothing set.
set -euo pipefail
started=$SECONDS
repo="$(cd "$(dirname "$0")/.." && pwd)"
archive="$(cd "$(dirname "$1")" && pwd)/$(basename "$1")"
[ -f "$archive" ] || { echo "windows: FAIL: no archive at $1" >&2; exit 1; }

find_wine() {
  wine=""
  for w in "$(command -v wine64 2>/dev/null || true)" /usr/lib/wine/wine64 /usr/lib/x86_64-linux-gnu/wine/wine64; do
    if [ -n "$w" ] && [ -x "$w" ]; then wine="$w"; break; fi
  done
  wineserver=""
  if [ -n "$wine" ]; then
    for s in "$(dirname "$wine")/wineserver" "$(command -v wineserver 2>/dev/null || true)"; do
      if [ -n "$s" ] && [ -x "$s" ]; then wineserver="$s"; break; fi
    done
  fi
  [ -n "$wine" ] && [ -n "$wineserver" ]
}

if ! find_wine; then
  if ! command -v apt-get > /dev/null 2>&1; then
    echo "windows: NOT CHECKED: no Wine here and no apt-get to install it; the Windows build was not run" >&2
    exit 0
  fi
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq || true
  candidate="$(apt-cache policy wine64 2>/dev/null | sed -n 's/^ *Candidate: *//p')"
  if [ -z "$candidate" ] || [ "$candidate" = "(none)" ]; then
    echo "windows: NOT CHECKED: apt offers no wine64 package here; the Windows build was not run" >&2
    exit 0
  fi
  echo "windows: installing wine64 $candidate"
  # Wine alone: no Mono, no Gecko, no fonts or 32-bit parts (the game is a 64-bit program and brings its runtime).
  $SUDO apt-get install -y -qq --no-install-recommends wine64 > /dev/null \
    || { echo "windows: FAIL: apt offers wine64 $candidate but it could not be installed" >&2; exit 1; }
  find_wine || { echo "windows: FAIL: wine64 was installed but its wine64 and wineserver programs were not found" >&2; exit 1; }
fi
echo "windows: Wine $("$wine" --version 2>/dev/null || echo '(version unknown)') ($wine)"

room="$(mktemp -d "${TMPDIR:-/tmp}/bankshot-wine.XXXXXX")"
mkdir -p "$room/home" "$room/unpacked"
# Only what Wine needs: its own prefix, a HOME of its own (Wine and Mesa write their caches and menus there),
# no Mono or Gecko installs, no menu entries, no debug chatter.
wine_env=(env -i PATH=/usr/bin:/bin HOME="$room/home" USER="${USER:-ci}" LANG=C.UTF-8
  XDG_CONFIG_HOME="$room/home/.config" XDG_DATA_HOME="$room/home/.local/share" XDG_CACHE_HOME="$room/home/.cache"
  WINEPREFIX="$room/prefix" WINEARCH=win64 WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml=;winemenubuilder.exe=d"
  DOTNET_PELoader_DisableMapping=1)
stop_wine() { "${wine_env[@]}" "$wineserver" -k > /dev/null 2>&1 || true; }
cleanup() {
  stop_wine
  if [ -n "${xvfb_pid:-}" ]; then kill "$xvfb_pid" 2> /dev/null || true; fi
  rm -rf "$room"
}
trap cleanup EXIT
trap 'exit 1' INT TERM HUP
# Each Wine run is bounded: a Wine that hangs fails the check instead of holding CI.
run_game() { timeout 300 "${wine_env[@]}" "$@" "$wine" bankshot.exe "${game_args[@]}"; }

python3 -m zipfile -e "$archive" "$room/unpacked"
dir="$(find "$room/unpacked" -mindepth 1 -maxdepth 1 -type d | head -1)"
cd "$dir"
for f in bankshot.exe raylib.dll README.md LICENSE THIRD-PARTY-NOTICES.txt levels/Level2.txt; do
  [ -e "$f" ] || { echo "windows: FAIL: $f is missing" >&2; exit 1; }
done

# A prefix of its own, made now so that its set-up is not mistaken for the game's.
timeout 300 "${wine_env[@]}" "$wine" wineboot --init > "$room/wineboot.log" 2>&1 \
  || { cat "$room/wineboot.log" >&2; echo "windows: FAIL: Wine could not make its prefix" >&2; exit 1; }

jit=(dotnet run -c Release --no-build --project "$repo/src/Bankshot.Desktop" --)
dotnet build -c Release "$repo/src/Bankshot.Desktop" -nologo -v quiet > "$room/build.log" 2>&1 \
  || { cat "$room/build.log" >&2; echo "windows: FAIL: the JIT build to compare with did not build" >&2; exit 1; }

game_args=(--version)
version="$(run_game 2> "$room/version.log" | tr -d '\r')" \
  || { cat "$room/version.log" >&2; echo "windows: FAIL: bankshot.exe --version did not run under Wine" >&2; exit 1; }
expected="$("${jit[@]}" --version)"
[ "$version" = "$expected" ] || { echo "windows: FAIL: --version printed '$version', the JIT build '$expected'" >&2; exit 1; }
echo "windows: $version"

for match in "--scene 2Player --seed 11" "--scene 1Player --seed 4 --hard"; do
  # CRLF line ends on Windows; the summary line holds the wall time. Every other line must match.
  read -r -a game_args <<< "simulate $match"
  run_game > "$room/windows.raw" 2> "$room/windows.err" \
    || { cat "$room/windows.err" >&2; echo "windows: FAIL: bankshot.exe simulate $match did not finish under Wine" >&2; exit 1; }
  tr -d '\r' < "$room/windows.raw" | grep -v '"event":"summary"' > "$room/windows.jsonl" || true
  "${jit[@]}" simulate $match | grep -v '"event":"summary"' > "$room/jit.jsonl"
  if ! diff -q "$room/jit.jsonl" "$room/windows.jsonl" > /dev/null || [ ! -s "$room/jit.jsonl" ]; then
    diff "$room/jit.jsonl" "$room/windows.jsonl" | head -20 >&2 || true
    echo "windows: FAIL: the Windows build's transcript differs from the JIT build's ($match)" >&2
    exit 1
  fi
  echo "windows: transcript matches the JIT build ($match: $(wc -l < "$room/windows.jsonl") events)"
done

# No display: one line and exit 2. Wine keeps its desktop alive between programs, so this runs in a session of
# its own, before any program has seen a display.
stop_wine
game_args=(--scene 2Player --frames 10 --mute)
set +e
run_game > "$room/nodisplay.log" 2>&1
code=$?
set -e
line="$(tr -d '\r' < "$room/nodisplay.log" | grep '^bankshot: ' || true)"
if [ "$code" != 2 ] || ! printf '%s\n' "$line" | grep -q '^bankshot: no display found'; then
  cat "$room/nodisplay.log" >&2
  echo "windows: FAIL: without a display the game must say so in one line and exit 2 (it exited $code)" >&2
  exit 1
fi
echo "windows: no display: one line, exit 2"
stop_wine

if ! command -v Xvfb > /dev/null 2>&1; then
  # As with the other window checks of CI: without Xvfb the window is not looked at, and that is said.
  echo "windows: window NOT CHECKED: Xvfb is missing" >&2
  echo "windows: checked in $((SECONDS - started)) s, all but the window"
  exit 0
fi
# The same screen as the Linux checks: 1280 x 720, where a window with a title bar does not fit whole.
exec 3> "$room/display"
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp > /dev/null 2>&1 &
xvfb_pid=$!
exec 3>&-
for _ in $(seq 50); do [ -s "$room/display" ] && break; sleep 0.1; done
[ -s "$room/display" ] || { echo "windows: FAIL: Xvfb did not start" >&2; exit 1; }
display=":$(head -1 "$room/display")"
game_args=(--scene 2Player --seed 5 --frames 120 --screenshot shot.png --mute)
run_game DISPLAY="$display" > "$room/window.log" 2>&1 \
  || { cat "$room/window.log" >&2; echo "windows: FAIL: the window run failed" >&2; exit 1; }
tr -d '\r' < "$room/window.log" | grep '^bankshot: screenshot' || true
[ -s shot.png ] || { cat "$room/window.log" >&2; echo "windows: FAIL: no screenshot" >&2; exit 1; }
# Kept for a look when asked: BANKSHOT_WINDOWS_SHOT=path/to/windows.png
if [ -n "${BANKSHOT_WINDOWS_SHOT:-}" ]; then cp shot.png "$BANKSHOT_WINDOWS_SHOT"; fi
BANKSHOT_SHOT="$dir/shot.png" python3 - <<'PY'
import os, sys, zlib, struct
data = open(os.environ["BANKSHOT_SHOT"], 'rb').read()
pos, idat = 8, b''
while pos < len(data):
    n, kind = struct.unpack('>I4s', data[pos:pos + 8])
    if kind == b'IHDR': width, height, depth, colour = struct.unpack('>IIBB', data[pos + 8:pos + 18])
    if kind == b'IDAT': idat += data[pos + 8:pos + 8 + n]
    pos += 12 + n
raw = zlib.decompress(idat)
if depth != 8 or colour not in (2, 6): sys.exit(f"windows: FAIL: the screenshot is not 8-bit RGB or RGBA (depth {depth}, colour type {colour})")
if len(set(raw)) < 32: sys.exit("windows: FAIL: the screenshot is blank")
# Rows the window does not have read back as pure black: a picture sitting low under a black band. The first
# row is filtered against nothing above it, so its colour bytes are all zero exactly when it is black.
bpp = 3 if colour == 2 else 4
top = raw[1:1 + width * bpp]
if not any(v for i, v in enumerate(top) if i % bpp < 3):
    sys.exit("windows: FAIL: the screenshot's top row is black (the picture does not fill the window)")
print(f"windows: window ok ({width}x{height}, {len(set(raw))} distinct byte values, no black band)")
PY
echo "windows: checked in $((SECONDS - started)) s"
