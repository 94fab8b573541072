#!/usr/bin/env bash
# Checks the layout of the packages release/build.sh wrote: bash release/check.sh OUTDIR
# For each package: the executable (for its platform and processor), the native runtime and window/sound
# libraries, the game's assets and the icon. Prints one line a package; exits 1 on the first fault.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
root="$(dirname "$here")"
[ $# -eq 1 ] || { echo "usage: bash release/check.sh OUTDIR" >&2; exit 2; }
out="$(cd "$1" && pwd)"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

fail() { echo "release/check.sh: $package: $*" >&2; exit 1; }
has() { [ -e "$1" ] || fail "missing ${1#"$work"/*/}"; }
runnable() { [ -x "$1" ] || fail "${1#"$work"/*/} is not executable"; }
kind() { file -b "$1" | grep -q "$2" || fail "${1#"$work"/*/} is not $2: $(file -b "$1" | cut -c1-80)"; }
assets() { # FOLDER
  for f in songs.json sfx.json palettes.json fonts Audio/Songs Audio/Sfx charts server/Lumora; do has "$1/assets/$f"; done
}

checked=0
for package in "$out"/lumora-"$version"-*; do
  [ -e "$package" ] || continue
  name="$(basename "$package")"
  dir="$work/$name"
  mkdir -p "$dir"
  case "$name" in
    *-linux-x64.tar.gz)
      tar -C "$dir" -xzf "$package"
      top="$dir/lumora-$version-linux-x64"
      runnable "$top/lumora"; runnable "$top/game/Lumora"; runnable "$top/install-menu-entry.sh"
      kind "$top/game/Lumora" "ELF 64-bit LSB .*x86-64"
      for f in libraylib.so libcoreclr.so libclrjit.so libSystem.Native.so Lumora.dll; do has "$top/game/$f"; done
      kind "$top/game/libraylib.so" "ELF 64-bit LSB shared object, x86-64"
      assets "$top/game"
      for size in 16 24 32 48 64 128 256 512; do kind "$top/icons/hicolor/${size}x${size}/apps/lumora.png" "PNG image data, $size x $size"; done
      kind "$top/lumora.png" "PNG image data, 256 x 256"
      grep -qx "Icon=lumora" "$top/lumora.desktop" || fail "lumora.desktop names no icon"
      grep -qx "Exec=lumora" "$top/lumora.desktop" || fail "lumora.desktop starts nothing"
      ;;
    *-win-x64.zip)
      unzip -q "$package" -d "$dir"
      top="$dir/lumora-$version-win-x64"
      kind "$top/Lumora.exe" "PE32+ executable (GUI)"
      kind "$top/Lumora.exe" "x86-64"
      for f in raylib.dll coreclr.dll clrjit.dll hostfxr.dll Lumora.dll; do has "$top/$f"; done
      kind "$top/raylib.dll" "PE32+ executable.*x86-64"
      assets "$top"
      resources="$(wrestool -l "$top/Lumora.exe")"
      grep -q "type=group_icon" <<<"$resources" || fail "Lumora.exe carries no icon"
      [ "$(grep -c "type=icon " <<<"$resources")" -ge 7 ] || fail "Lumora.exe's icon lacks sizes: $resources"
      wrestool -x --raw --type=16 "$top/Lumora.exe" | strings -el | grep -qx "$version.0" || fail "Lumora.exe's version resource does not say $version"
      ;;
    *-osx-arm64.zip|*-osx-x64.zip)
      unzip -q "$package" -d "$dir"
      app="$dir/Lumora.app/Contents"
      case "$name" in *arm64*) cpu="arm64" ;; *) cpu="x86_64" ;; esac
      runnable "$app/MacOS/Lumora"
      kind "$app/MacOS/Lumora" "Mach-O 64-bit $cpu executable"
      for f in libraylib.dylib libcoreclr.dylib libclrjit.dylib libSystem.Native.dylib Lumora.dll; do has "$app/MacOS/$f"; done
      kind "$app/MacOS/libraylib.dylib" "Mach-O 64-bit $cpu dynamically linked shared library"
      assets "$app/MacOS"
      kind "$app/Resources/lumora.icns" "Mac OS X icon"
      grep -q "<key>CFBundleExecutable</key><string>Lumora</string>" "$app/Info.plist" || fail "Info.plist starts no Lumora"
      grep -q "<key>CFBundleIconFile</key><string>lumora</string>" "$app/Info.plist" || fail "Info.plist names no icon"
      grep -q "<key>CFBundleShortVersionString</key><string>$version</string>" "$app/Info.plist" || fail "Info.plist does not say $version"
      ;;
    *) continue ;;
  esac
  echo "ok $name ($(du -h "$package" | cut -f1))"
  checked=$((checked + 1))
  rm -rf "$dir"
done
[ "$checked" -gt 0 ] || { echo "release/check.sh: no lumora-$version-* package in $out" >&2; exit 1; }
