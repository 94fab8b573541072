#!/usr/bin/env bash
# Builds the release packages: bash release/build.sh RID OUTDIR
#   RID: linux-x64, win-x64, osx-arm64, osx-x64, or all
# Writes OUTDIR/lumora-VERSION-RID.tar.gz (Linux) or .zip (Windows, macOS), each self-contained and trimmed.
# Needs the .NET SDK, and rsvg-convert, icotool, png2icns, zip (Debian: librsvg2-bin icoutils icnsutils zip).
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
root="$(dirname "$here")"
RIDS="linux-x64 win-x64 osx-arm64 osx-x64"

usage() { echo "usage: bash release/build.sh RID|all OUTDIR   (RID: ${RIDS// /, })" >&2; exit 2; }
[ $# -eq 2 ] || usage
case " $RIDS all " in *" $1 "*) ;; *) usage ;; esac
[ "$1" = all ] && rids="$RIDS" || rids="$1"

missing=""
for tool in dotnet rsvg-convert icotool png2icns zip tar; do command -v "$tool" >/dev/null 2>&1 || missing="$missing $tool"; done
if [ -n "$missing" ]; then
  echo "release/build.sh: missing:$missing (Debian: apt-get install librsvg2-bin icoutils icnsutils zip)" >&2
  exit 1
fi

mkdir -p "$2"
out="$(cd "$2" && pwd)"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)"
[ -n "$version" ] || { echo "release/build.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# The icon at every size the platforms ask for, drawn from one picture.
icons="$work/icons"
mkdir -p "$icons"
for size in 16 24 32 48 64 128 256 512 1024; do
  rsvg-convert -w "$size" -h "$size" "$here/lumora.svg" -o "$icons/lumora-$size.png"
done
# Windows: the small sizes as bitmaps, 256 as PNG (what Windows Vista and later read).
icotool -c -o "$icons/lumora.ico" "$icons"/lumora-{16,24,32,48,64,128}.png -r "$icons/lumora-256.png"
png2icns "$icons/lumora.icns" "$icons"/lumora-{16,32,128,256,512,1024}.png >/dev/null

publish() { # RID FOLDER
  echo "== publishing $1"
  dotnet publish "$root/src/Game/Lumora.Game.csproj" -c Release -r "$1" -p:LumoraRelease=true \
    -p:LumoraIcon="$icons/lumora.ico" -o "$2" -nologo -v quiet
}

linux() { # RID
  local name="lumora-$version-$1" dir="$work/lumora-$version-$1"
  publish "$1" "$dir/game"
  install -m 755 "$here/linux/lumora" "$dir/lumora"
  install -m 755 "$here/linux/install-menu-entry.sh" "$dir/install-menu-entry.sh"
  install -m 644 "$here/linux/lumora.desktop" "$dir/lumora.desktop"
  install -m 644 "$here/linux/INSTALL.txt" "$dir/INSTALL.txt"
  install -m 644 "$icons/lumora-256.png" "$dir/lumora.png"
  for size in 16 24 32 48 64 128 256 512; do
    install -D -m 644 "$icons/lumora-$size.png" "$dir/icons/hicolor/${size}x${size}/apps/lumora.png"
  done
  tar -C "$work" -czf "$out/$name.tar.gz" "$name"
}

windows() { # RID
  local name="lumora-$version-$1" dir="$work/lumora-$version-$1"
  publish "$1" "$dir"
  install -m 644 "$here/windows/README.txt" "$dir/README.txt"
  rm -f "$out/$name.zip"
  (cd "$work" && zip -qr "$out/$name.zip" "$name")
}

macos() { # RID
  local name="lumora-$version-$1" app="$work/$1/Lumora.app"
  publish "$1" "$app/Contents/MacOS"
  install -D -m 644 "$icons/lumora.icns" "$app/Contents/Resources/lumora.icns"
  sed "s/@VERSION@/$version/g" "$here/macos/Info.plist" > "$app/Contents/Info.plist"
  chmod 755 "$app/Contents/MacOS/Lumora"
  rm -f "$out/$name.zip"
  # zip keeps the executable bits the Finder needs to start the app.
  (cd "$work/$1" && zip -qry "$out/$name.zip" Lumora.app)
}

for rid in $rids; do
  case "$rid" in
    linux-*) linux "$rid"; ext=tar.gz ;;
    win-*) windows "$rid"; ext=zip ;;
    osx-*) macos "$rid"; ext=zip ;;
  esac
  echo "   $out/lumora-$version-$rid.$ext ($(du -h "$out/lumora-$version-$rid.$ext" | cut -f1))"
done
