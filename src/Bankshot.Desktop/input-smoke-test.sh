#!/usr/bin/env bash
# Plays the game as a newcomer would, with real X input in a window under a virtual display: press 2 on the
# menu, hold D for a second, tap F (an instant tap: down and up with no time between), and read the window
# run's event log to check that player 1's tank drove away from its spawn point and fired.
# Needs xvfb-run (package xvfb), xdotool and Mesa's software OpenGL (libgl1-mesa-dri).
#   src/Bankshot.Desktop/input-smoke-test.sh [SHOT.png]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
shot="${1:-}"
if [ -z "${BANKSHOT_IN_XVFB:-}" ]; then
  dotnet build "$here/Bankshot.Desktop.csproj" -nologo -v quiet >/dev/null
  BANKSHOT_IN_XVFB=1 exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
fi

work="$(mktemp -d)"
events="$work/events.jsonl"
# A fixed seed: the same arena every run, with room to drive right from player 1's spawn point.
dotnet run --no-build --project "$here" -- --seed 1 --config "$work/config" --log-events "$events" --mute \
  >"$work/out.txt" 2>&1 &
game=$!
fail() {
  echo "input smoke: FAIL: $*" >&2
  echo "--- events:" >&2; cat "$events" >&2 2>/dev/null || true
  echo "--- game output:" >&2; grep -v '^ALSA lib' "$work/out.txt" >&2 || true
  kill "$game" 2>/dev/null || true
  exit 1
}
# Waits up to $2 seconds for a line matching $1 in the event log.
wait_for() {
  for _ in $(seq 1 $(( $2 * 10 ))); do
    grep -q "$1" "$events" 2>/dev/null && return 0
    kill -0 "$game" 2>/dev/null || fail "the game exited early"
    sleep 0.1
  done
  return 1
}

# The game opens a hidden window first (to learn what OpenGL it got) and shows it after: wait for a visible one
# and for the focus to take.
win=""
focused=""
for _ in $(seq 1 300); do
  kill -0 "$game" 2>/dev/null || fail "the game exited before its window opened"
  win="$(xdotool search --onlyvisible --name '^Bankshot$' 2>/dev/null | head -1 || true)"
  if [ -n "$win" ] && xdotool windowfocus "$win" 2>/dev/null; then focused=1; break; fi
  sleep 0.1
done
[ -n "$win" ] || fail "no Bankshot window"
[ -n "$focused" ] || fail "the Bankshot window never took the keyboard focus"
sleep 3                                  # the menu fades in

# 2 starts two players. A slow first start may still be on its way into the menu when the key arrives: then
# it is pressed once more (and said so); the tap that must register on the first try is F's, below.
started=""
for attempt in 1 2 3; do
  xdotool key 2
  if wait_for '"event":"round_start"' 12; then started=1; break; fi
  echo "input smoke: no match after pressing 2 (try $attempt); the menu may not have been up yet" >&2
done
[ -n "$started" ] || fail "pressing 2 on the menu did not start a match"
sleep 0.5
xdotool keydown d; sleep 1; xdotool keyup d
xdotool key f                            # an instant tap: fire
wait_for '"event":"fire","t":[0-9.]*,"tank":0' 5 || fail "the instant tap of F did not fire"
[ -n "$shot" ] && import -window root "$shot" 2>/dev/null || true
kill "$game" 2>/dev/null || true
wait "$game" 2>/dev/null || true

python3 - "$events" <<'PY' || fail "player 1 did not drive away from its spawn point"
import json, math, sys
lines = [json.loads(l) for l in open(sys.argv[1]) if l.strip()]
start = next(e for e in lines if e["event"] == "round_start")
fire = next(e for e in lines if e["event"] == "fire" and e["tank"] == 0)
x0, z0 = start["positions"][0], start["positions"][1]
moved = math.hypot(fire["x"] - x0, fire["z"] - z0)
print(f"input smoke: player 1 drove {moved:.2f} units from ({x0}, {z0}) and fired at t={fire['t']}")
sys.exit(0 if moved > 1.0 else 1)
PY
echo "input smoke: ok"
