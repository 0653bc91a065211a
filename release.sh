#!/usr/bin/env bash
# Builds the player's releases into dist/:
#   ./release.sh VERSION [RID ...]      (RIDs: linux-x64 win-x64; both when none is given)
# gives dist/TruckWorks-VERSION-linux-x64.tar.gz and dist/TruckWorks-VERSION-win-x64.zip, each a
# folder with the game, the room server and the .NET runtime (self-contained, precompiled with
# ReadyToRun), a README, the licence notes and, for Linux, a desktop entry with its icon.
set -euo pipefail
cd "$(dirname "$0")"

usage() { echo "usage: ./release.sh VERSION [linux-x64] [win-x64]   (VERSION like 1.2.0 or 1.2.0-rc.1)" >&2; exit 2; }
[ $# -ge 1 ] || usage
version=$1
shift
# The game compares versions of data folders, so a release needs one it can order.
[[ $version =~ ^(0|[1-9][0-9]*)\.(0|[1-9][0-9]*)\.(0|[1-9][0-9]*)(-[0-9A-Za-z-]+(\.[0-9A-Za-z-]+)*)?$ ]] || usage
[[ $version == *-dev ]] && { echo "release.sh: '-dev' marks builds from source; pick another version" >&2; exit 2; }
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)
for rid in "${rids[@]}"; do
  case $rid in linux-x64|win-x64) ;; *) echo "release.sh: no release for '$rid' (linux-x64, win-x64)" >&2; exit 2 ;; esac
done
if [[ " ${rids[*]} " == *" win-x64 "* ]] && ! command -v zip >/dev/null 2>&1; then
  echo "release.sh: the Windows archive needs zip (apt-get install zip)" >&2
  exit 1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
packages=${NUGET_PACKAGES:-$HOME/.nuget/packages}
stage_root=dist/stage
mkdir -p dist
rm -rf "$stage_root"

human() { awk -v b="$1" 'BEGIN { printf (b >= 1048576 ? "%.1f MiB" : "%.0f KiB"), (b >= 1048576 ? b / 1048576 : b / 1024) }'; }

# Every package the build ships must have a note in LICENSES.txt naming it with its version.
check_notes() {
  local deps=$1 missing=0 id ver
  while read -r id ver; do
    if ! grep -q "^Package: $id $ver\$" packaging/LICENSES.txt; then
      echo "release.sh: packaging/LICENSES.txt has no note for $id $ver, which the build ships" >&2
      missing=1
    fi
  done < <(grep -B1 -E '"type": "(package|runtimepack)"' "$deps" | grep -oE '"[^"]+/[^"]+": \{' | tr -d '"{:' | tr '/' ' ' \
    | sed -E 's/^runtimepack\.//')
  return $missing
}

icon_png=""
for rid in "${rids[@]}"; do
  name=TruckWorks-$version-$rid
  out=$stage_root/$name
  echo "release: building $name"
  # Trimmed only where the assemblies declare it safe (TrimMode partial): the framework, LiteNetLib
  # and System.CommandLine lose what nothing calls; the game's own assemblies, Jitter2, Raylib-cs
  # and SQLite are kept whole, so messages, remote calls and contact callbacks found by name work.
  dotnet publish src/TruckWorks -c Release -r "$rid" --self-contained -p:PublishTrimmed=true -p:TrimMode=partial \
    -p:Version="$version" -o "$out" -nologo -v quiet
  exe=""
  [ "$rid" = win-x64 ] && exe=.exe

  # The room server starts from the same folder and runtime: its own launcher with the game's
  # list of assemblies and runtime settings (the game's assemblies include all it uses).
  [ -f "$out/TruckWorks.RoomServer$exe" ] || { echo "release.sh: the build left no room server launcher" >&2; exit 1; }
  cp "$out/TruckWorks.deps.json" "$out/TruckWorks.RoomServer.deps.json"
  sed 's/"System.CommandLine.ExecutableName": "TruckWorks"/"System.CommandLine.ExecutableName": "TruckWorks.RoomServer"/' \
    "$out/TruckWorks.runtimeconfig.json" > "$out/TruckWorks.RoomServer.runtimeconfig.json"

  check_notes "$out/TruckWorks.deps.json"
  # The licence files the shipped packages bring, from the versions the build used.
  shipped() { grep -oE "\"$1/[^\"]+\": \\{" "$out/TruckWorks.deps.json" | head -n 1 | sed -E 's|^"[^/]+/([^"]+)".*|\1|'; }
  runtime_pack=$packages/microsoft.netcore.app.runtime.$rid/$(shipped "runtimepack\.Microsoft\.NETCore\.App\.Runtime\.$rid")
  jitter=$packages/jitter2/$(shipped Jitter2)
  mkdir -p "$out/licences"
  cp packaging/LICENSES.txt "$out/LICENSES.txt"
  cp packaging/licences/* "$out/licences/"
  cp "$jitter/LICENSE" "$out/licences/Jitter2-LICENSE.txt"
  cp "$jitter/THIRD-PARTY-NOTICES.txt" "$out/licences/Jitter2-THIRD-PARTY-NOTICES.txt"
  cp "$runtime_pack/LICENSE.TXT" "$out/licences/dotnet-runtime-LICENSE.txt"
  cp "$runtime_pack/THIRD-PARTY-NOTICES.TXT" "$out/licences/dotnet-runtime-THIRD-PARTY-NOTICES.txt"

  if [ -z "$icon_png" ]; then
    icon_png=$stage_root/truckworks.png
    if [ "$rid" = linux-x64 ] && [ "$(uname -s)" = Linux ]; then "$out/TruckWorks" --write-icon "$icon_png" >/dev/null
    else dotnet run -c Release --project src/TruckWorks -v quiet -- --write-icon "$(pwd)/$icon_png" >/dev/null; fi
  fi
  cp "$icon_png" "$out/truckworks.png"
  if [ "$rid" = linux-x64 ]; then
    cp packaging/truckworks.desktop packaging/install-desktop-entry.sh packaging/uninstall-desktop-entry.sh "$out/"
    chmod 755 "$out/install-desktop-entry.sh" "$out/uninstall-desktop-entry.sh"
  fi

  unpacked=$(human "$(du -sb "$out" | cut -f1)")
  platform=linux
  [ "$rid" = win-x64 ] && platform=windows
  # Lines marked [linux] or [windows] are for that platform only.
  sed -e "s/@VERSION@/$version/g" -e "s/@RID@/$rid/g" -e "s/@UNPACKED@/$unpacked/g" packaging/README.txt \
    | awk -v p="[$platform]" '{ if ($0 ~ /^\[(linux|windows)\]/) { if (index($0, p) == 1) print substr($0, length(p) + 2) } else print }' \
    > "$out/README.txt"
  # Windows' own tools expect CRLF line ends in text files.
  [ "$rid" = win-x64 ] && sed -i 's/$/\r/' "$out/README.txt" "$out/LICENSES.txt"

  chmod -R u+rwX,go+rX,go-w "$out"
  if [ "$rid" = win-x64 ]; then
    archive=dist/$name.zip
    rm -f "$archive"
    (cd "$stage_root" && zip -qr -9 "../$name.zip" "$name")
  else
    archive=dist/$name.tar.gz
    tar -C "$stage_root" --owner=0 --group=0 --numeric-owner -czf "$archive" "$name"
  fi
  echo "release: $archive $(human "$(stat -c %s "$archive")") (unpacked $unpacked)"
done
rm -rf "$stage_root"
