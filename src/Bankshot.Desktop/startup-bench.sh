#!/usr/bin/env bash
# Start-up to the first drawn menu frame, whole process (from the operating system starting it), for the two
# Linux builds a player can download: the self-contained single-file build (JIT) and the native AOT build.
# Median of RUNS runs each, under Xvfb with Mesa's software OpenGL.
#   src/Bankshot.Desktop/startup-bench.sh [RUNS]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
runs="${1:-7}"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
dotnet publish "$here/Bankshot.Desktop.csproj" -p:PublishProfile=linux-x64 -p:PublishDir="$out/jit/" -nologo -v quiet > /dev/null
dotnet publish "$here/Bankshot.Desktop.csproj" -p:PublishProfile=linux-x64-aot -p:PublishDir="$out/aot/" -nologo -v quiet > /dev/null
display=":$((500 + RANDOM % 400))"
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp > /dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true; rm -rf "$out"' EXIT
sleep 1
for build in jit aot; do
  times=()
  for i in $(seq "$runs"); do
    t=$(env -i DISPLAY="$display" BANKSHOT_STARTUP=1 HOME="$out" "$out/$build/bankshot" --frames 20 --mute --config "$out/cfg" 2>&1 \
        | sed -n 's/.*first menu frame drawn \([0-9.]*\) s.*/\1/p')
    times+=("$t")
  done
  median=$(printf '%s\n' "${times[@]}" | sort -n | sed -n "$(( (runs + 1) / 2 ))p")
  printf '%-4s median %s s to the first menu frame (runs: %s)\n' "$build" "$median" "${times[*]}"
done
