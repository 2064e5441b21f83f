#!/usr/bin/env bash
# Fuzzes the link's frame reader and codec with AFL for a fixed time, then prints the figures.
#   fuzz/run.sh [SECONDS]   (default 300)
# Needs afl++ (apt-get install afl++) and the SharpFuzz tool (dotnet tool install -g SharpFuzz.CommandLine --version 2.3.0).
# Findings stay in the output folder it names; replay one with:
#   dotnet fuzz/out/bin/Huddle.Fuzz.dll --replay FILE
set -euo pipefail
cd "$(dirname "$0")"
seconds=${1:-300}
out=${FUZZ_OUT:-$(pwd)/out}
rm -rf "$out/bin" "$out/findings"
mkdir -p "$out"
# Plain IL: SharpFuzz cannot instrument an assembly compiled ahead of time.
dotnet build Huddle.Fuzz -c Release -p:HuddleReadyToRun=false -o "$out/bin" >/dev/null
# Only the link is instrumented: coverage of the runtime would be noise.
"${SHARPFUZZ:-$HOME/.dotnet/tools/sharpfuzz}" "$out/bin/Huddle.dll" Ktp
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1
afl-fuzz -V "$seconds" -i corpus -o "$out/findings" -t 5000 -m none -- dotnet "$out/bin/Huddle.Fuzz.dll" >"$out/afl.log" 2>&1 || true
stats="$out/findings/default/fuzzer_stats"
if [ ! -f "$stats" ]; then echo "afl-fuzz did not start; see $out/afl.log"; tail -20 "$out/afl.log"; exit 1; fi
grep -E '^(run_time|execs_done|execs_per_sec|corpus_count|saved_crashes|saved_hangs|bitmap_cvg)' "$stats"
crashes=$(find "$out/findings/default/crashes" -type f ! -name README.txt | wc -l)
echo "findings: $crashes crashes in $out/findings/default/crashes"
[ "$crashes" -eq 0 ]
