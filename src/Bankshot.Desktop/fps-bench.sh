#!/usr/bin/env bash
# Uncapped frames per second of the desktop renderer under Xvfb's software OpenGL at 1280x720, its draw calls,
# and the bytes a warm frame allocates (outside the game's steps, and the game's steps in a median frame).
# BoxField is 200 lit boxes (a yardstick); MobilMenu is the menu; 2Player is a match the bots play.
#   src/Bankshot.Desktop/fps-bench.sh [FRAMES]            a line per scene
#   src/Bankshot.Desktop/fps-bench.sh --names [FRAMES]    `name value unit` lines (bench quick mode reads these)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
names=""
if [ "${1:-}" = "--names" ]; then names=1; shift; fi
frames="${1:-1200}"
dotnet build -c Release "$here/Bankshot.Desktop.csproj" -nologo -v quiet >/dev/null
config="$(mktemp -d)"
trap 'rm -rf "$config"' EXIT
run() { # NAME ARGS...
  local name="$1"; shift
  local line
  line="$(BANKSHOT_UNCAPPED=1 xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --no-build --project "$here" -- \
    "$@" --frames "$frames" --mute --config "$config" 2>&1 | grep 'frames per second' | sed 's/^bankshot: //')"
  if [ -z "$names" ]; then printf '%-16s %s\n' "$name" "$line"; return; fi
  local fps calls outside median
  fps=$(sed -E 's/.*: ([0-9]+) frames per second.*/\1/' <<<"$line")
  calls=$(sed -E 's/.* in ([0-9]+) draw calls a frame.*/\1/' <<<"$line")
  outside=$(sed -nE 's/.*after warm-up: ([0-9]+) bytes allocated a frame outside.*/\1/p' <<<"$line")
  median=$(sed -nE "s/.*the game's steps ([0-9]+) bytes in a median frame.*/\1/p" <<<"$line")
  echo "window_fps_$name $fps fps"
  echo "window_draw_calls_$name $calls calls"
  [ -n "$outside" ] && echo "window_frame_bytes_outside_steps_$name $outside bytes"
  [ -n "$median" ] && echo "window_frame_bytes_median_step_$name $median bytes"
  return 0
}
run boxfield --scene BoxField
run menu --scene MobilMenu
run 2player_bots --scene 2Player --bots
