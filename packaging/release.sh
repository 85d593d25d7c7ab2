#!/usr/bin/env bash
# The release builds, made by one command:
#
#   packaging/release.sh [--out DIR] [--check] [linux] [win]
#
# linux: TowerTide-VERSION-linux-x64.tar.gz — a self-contained build (no .NET needed on the player's
#        machine): one executable (the game's code, precompiled, and the runtime's, trimmed where that is
#        safe: the runtime's own assemblies only, the game's and the server's are kept whole), the native
#        libraries beside it, assets/, the icon, TowerTide.desktop and install-menu-entry.sh, which puts
#        the game in the desktop's menus.
# win:   TowerTide-VERSION-win-x64.zip — the same for Windows: a window program (no console beside it)
#        with the game's icon and a per-monitor DPI manifest, cross-built from here.
# With neither, both are made. DIR is release/ by default. --check builds into a temporary folder, checks
# what was built (the Linux build prints its version and plays a headless battle with no .NET on PATH;
# the Windows executable is a window program that carries its icon and manifest) and removes it: CI runs
# that. The version is the one of Directory.Build.props. No AppImage: neither Debian's packages nor NuGet
# offer the tools that make one.
set -euo pipefail
cd "$(dirname "$0")/.."

out=release
check=0
targets=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    --check) check=1; shift ;;
    linux|win) targets+=("$1"); shift ;;
    -h|--help) sed -n '2,20p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "release: unknown argument \"$1\" (see --help)" >&2; exit 2 ;;
  esac
done
[ ${#targets[@]} -gt 0 ] || targets=(linux win)
if [ "$check" = 1 ]; then out=$(mktemp -d); trap 'rm -rf "$out"' EXIT; fi
mkdir -p "$out"
out=$(cd "$out" && pwd)

version=$(dotnet msbuild src/TowerTide.Desktop -getProperty:Version -nologo | tr -d '[:space:]')
[ -n "$version" ] || { echo "release: cannot read the version" >&2; exit 1; }

# trimming keeps every assembly that does not say it can be trimmed (the game's, the server's, the
# libraries'); the runtime's JSON keeps reading records by reflection, as the game and the server do
publish() {
  local rid=$1 dir=$2
  dotnet publish src/TowerTide.Desktop -c Release -r "$rid" --self-contained -o "$dir" -nologo -v quiet \
    -p:PublishSingleFile=true -p:PublishTrimmed=true -p:TrimMode=partial \
    -p:JsonSerializerIsReflectionEnabledByDefault=true -p:SuppressTrimAnalysisWarnings=true \
    -p:DebugType=none -p:DebugSymbols=false
  # what the server project leaves beside it that the game's process does not read
  rm -f "$dir/TowerTide.Server.runtimeconfig.json" "$dir"/*.pdb
}

size() { du -sb "$1" | cut -f1 | awk '{ printf "%.1f MB", $1 / 1000000 }'; }

linux() {
  local name="TowerTide-$version-linux-x64" stage="$out/stage-linux"
  rm -rf "$stage"; mkdir -p "$stage/$name"
  publish linux-x64 "$stage/$name"
  cp assets/icon.png "$stage/$name/towertide.png"
  sed "s/@VERSION@/$version/" packaging/TowerTide.desktop > "$stage/$name/TowerTide.desktop"
  install -m 755 packaging/install-menu-entry.sh "$stage/$name/install-menu-entry.sh"
  tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
  echo "release: $out/$name.tar.gz ($(size "$out/$name.tar.gz"); unpacked $(size "$stage/$name"))"
  if [ "$check" = 1 ]; then
    # no dotnet on PATH and no runtime named: the build brings its own
    local said
    said=$(env -i PATH=/usr/bin:/bin HOME="$stage" "$stage/$name/TowerTide" --version)
    [ "$said" = "TowerTide $version" ] || { echo "release: the Linux build says \"$said\", not \"TowerTide $version\"" >&2; exit 1; }
    env -i PATH=/usr/bin:/bin HOME="$stage" "$stage/$name/TowerTide" sim --level 0 --seed 1 | grep -q '"winner"' \
      || { echo "release: the Linux build does not play a headless battle" >&2; exit 1; }
    echo "release: the Linux build starts without .NET and plays a battle"
  fi
  [ "$check" = 1 ] || rm -rf "$stage"
}

win() {
  local name="TowerTide-$version-win-x64" stage="$out/stage-win"
  rm -rf "$stage"; mkdir -p "$stage/$name"
  publish win-x64 "$stage/$name"
  (cd "$stage" && python3 -m zipfile -c "$out/$name.zip" "$name")
  echo "release: $out/$name.zip ($(size "$out/$name.zip"); unpacked $(size "$stage/$name"))"
  if [ "$check" = 1 ]; then
    python3 packaging/check-windows-exe.py "$stage/$name/TowerTide.exe"
  fi
  [ "$check" = 1 ] || rm -rf "$stage"
}

for t in "${targets[@]}"; do "$t"; done
