#!/usr/bin/env bash
# Makes the downloadable builds, all from this machine: dist/bankshot-VERSION-RID.tar.gz for Linux and macOS and
# dist/bankshot-VERSION-win-x64.zip for Windows. Each holds one self-contained program (no .NET needed), raylib's
# native library beside it, the arena levels, README, licence and notices; the Linux one also a desktop entry,
# the icon (drawn by the game's own code now) and install.sh.
#   ./publish.sh                 the four platforms: linux-x64 win-x64 osx-x64 osx-arm64
#   ./publish.sh linux-x64 ...   only these
#   ./publish.sh linux-x64-aot   the natively compiled Linux build (dist/bankshot-VERSION-linux-x64-aot.tar.gz)
set -euo pipefail
cd "$(dirname "$0")"
root="$(pwd)"
project=src/Bankshot.Desktop/Bankshot.Desktop.csproj
version="$(dotnet msbuild "$project" -getProperty:Version -nologo | tr -d '[:space:]')"
[ -n "$version" ] || { echo "publish: could not read the version from $project" >&2; exit 1; }
if [ $# -gt 0 ]; then rids=("$@"); else rids=(linux-x64 win-x64 osx-x64 osx-arm64); fi

mkdir -p dist
stage_root="$(mktemp -d)"
trap 'rm -rf "$stage_root"' EXIT

# The icon is drawn by the game's code on this machine, once for every archive.
dotnet build -c Release "$project" -nologo -v quiet >/dev/null
dotnet run -c Release --no-build --project "$project" -- --write-icon "$stage_root/bankshot.png" >/dev/null

for profile in "${rids[@]}"; do
  profile_file="src/Bankshot.Desktop/Properties/PublishProfiles/$profile.pubxml"
  [ -f "$profile_file" ] || { echo "publish: no publish profile '$profile' ($profile_file)" >&2; exit 2; }
  rid="${profile%-aot}"
  out="$stage_root/out-$profile"
  echo "publish: $profile"
  dotnet publish "$project" -p:PublishProfile="$profile" -p:PublishDir="$out/" -nologo -v quiet > "$stage_root/$profile.log" 2>&1 \
    || { cat "$stage_root/$profile.log" >&2; echo "publish: $profile failed" >&2; exit 1; }

  name="bankshot-$version-$profile"
  dir="$stage_root/$name"
  mkdir -p "$dir/levels"
  case "$rid" in
    win-*) exe=bankshot.exe; native=raylib.dll ;;
    osx-*) exe=bankshot; native=libraylib.dylib ;;
    *) exe=bankshot; native=libraylib.so ;;
  esac
  cp "$out/$exe" "$dir/"
  if [ -f "$out/$native" ]; then cp "$out/$native" "$dir/"; else echo "publish: $profile has no $native" >&2; exit 1; fi
  cp src/Bankshot.Game/content/levels/*.txt "$dir/levels/"
  cp README.md LICENSE packaging/THIRD-PARTY-NOTICES.txt "$dir/"
  cp -r docs "$dir/docs"   # the README links into it (making a map, the file formats)
  cp "$stage_root/bankshot.png" "$dir/"
  if [[ "$rid" == linux-* ]]; then
    cp packaging/linux/bankshot.desktop packaging/linux/install.sh "$dir/"
    chmod +x "$dir/install.sh"
  fi
  chmod +x "$dir/$exe"

  if [[ "$rid" == win-* ]]; then
    archive="dist/$name.zip"
    rm -f "$archive"
    (cd "$stage_root" && zip -qr -9 "$root/$archive" "$name")
  else
    archive="dist/$name.tar.gz"
    tar -C "$stage_root" -czf "$archive" "$name"
  fi
  echo "publish: $archive ($(du -h "$archive" | cut -f1))"
done
