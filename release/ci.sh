#!/usr/bin/env bash
# Builds every release package, checks their layout, then unpacks the Linux one into a fresh folder and plays
# it with no .NET SDK on the PATH: --version, a headless autopilot run of a song to its results, and the
# window build under Xvfb for 120 frames with a screenshot that must not be blank.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(dirname "$here")"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

bash "$here/build.sh" all "$work/packages"
bash "$here/check.sh" "$work/packages"

mkdir -p "$work/fresh" "$work/home" "$work/bin"
# The system's programs without dotnet, which lives among them.
for program in /usr/bin/* /usr/sbin/*; do [ "${program##*/}" = dotnet ] || ln -sf "$program" "$work/bin/"; done
tar -C "$work/fresh" -xzf "$work/packages/lumora-$version-linux-x64.tar.gz"
game="$work/fresh/lumora-$version-linux-x64/lumora"
# A player's machine: no SDK, no dotnet on the PATH, no .NET variables, a home of its own.
player() { env -i PATH="$work/bin" HOME="$work/home" ${DISPLAY:+DISPLAY="$DISPLAY"} "$@"; }
if player sh -c 'command -v dotnet' >/dev/null; then echo "release/ci.sh: dotnet is still on the player's PATH" >&2; exit 1; fi

shown="$(player "$game" --version)"
[ "$shown" = "Lumora $version" ] || { echo "release/ci.sh: --version said '$shown', not 'Lumora $version'" >&2; exit 1; }
echo "ok --version: $shown"

player "$game" --headless --autopilot --scene kv07-unity --frames 12000 --data-dir "$work/headless" > "$work/headless.log" 2>&1 \
  || { tail -n 40 "$work/headless.log" >&2; echo "release/ci.sh: the headless run failed" >&2; exit 1; }
grep -q "^\[info\] Stars: [0-3]$" "$work/headless.log" || { tail -n 40 "$work/headless.log" >&2; echo "release/ci.sh: the headless run never reached its results" >&2; exit 1; }
echo "ok headless autopilot run: $(grep -m1 '^\[info\] Stars: ' "$work/headless.log" | cut -c8-)"

shot="$work/window.png"
player xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --frames 120 --screenshot "$shot" --data-dir "$work/window" > "$work/window.log" 2>&1 \
  || { tail -n 40 "$work/window.log" >&2; echo "release/ci.sh: the window run failed" >&2; exit 1; }
python3 "$here/nonblank.py" "$shot"
echo "ok window build: 120 frames under Xvfb"
