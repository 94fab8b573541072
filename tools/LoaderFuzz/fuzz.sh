#!/usr/bin/env bash
# Fuzzes one loader with AFL++ for a given time: fuzz.sh chart|songs|profile|prefs|replay SECONDS [WORK_DIR]
# Needs afl-fuzz (Debian: apt-get install afl++). Prints executions, crashes and hangs at the end;
# crashing inputs are left in WORK_DIR/findings/default/crashes.
set -euo pipefail
target=${1:?target: chart, songs, profile, prefs or replay}
seconds=${2:?seconds to run}
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
work=${3:-/tmp/lumora-fuzz/$target}
mkdir -p "$work"

# A build of its own per run, because instrumenting rewrites the game's assemblies in place.
# Runs started side by side share the project's obj folders: one build at a time.
flock /tmp/lumora-fuzz-build.lock dotnet publish "$here/LoaderFuzz.csproj" -c Release -o "$work/bin" --nologo -v quiet >/dev/null

seeds="$work/seeds"
rm -rf "$seeds" && mkdir -p "$seeds"
case "$target" in
  chart) cp "$repo"/assets/charts/kv07-unity.json "$repo"/tests/Game.Tests/Fixtures/charts/*.json "$seeds"/ ;;
  songs) cp "$repo/assets/songs.json" "$seeds"/ ;;
  profile|prefs|replay) dotnet "$work/bin/LoaderFuzz.dll" seeds "$work/made" && cp "$work/made/$target"/* "$seeds"/ ;;
esac
# Instrumented code only runs under afl-fuzz, so the seeds are written first.
(cd "$repo" && dotnet tool restore >/dev/null)
dlls=(Lumora.dll Lumora.Platform.dll)
# The replay reader lives in the model library.
[ "$target" = replay ] && dlls+=(Lumora.Model.dll)
for dll in "${dlls[@]}"; do
  (cd "$repo" && dotnet sharpfuzz "$work/bin/$dll") >/dev/null
done
dict=()
case "$target" in chart|songs|prefs) dict=(-x "$here/json.dict") ;; esac

export AFL_SKIP_BIN_CHECK=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1
# 2 s per input is far above the loaders' budget; it only catches real hangs on a busy machine.
afl-fuzz -i "$seeds" -o "$work/findings" "${dict[@]}" -t 2000 -m none -V "$seconds" -- dotnet "$work/bin/LoaderFuzz.dll" "$target" \
  > "$work/afl.log" 2>&1 || { tail -40 "$work/afl.log"; exit 1; }

stats="$work/findings/default/fuzzer_stats"
echo "$target: $(grep -E '^(execs_done|saved_crashes|saved_hangs|corpus_count|run_time) ' "$stats" | tr -s ' ' | tr '\n' ' ')"
