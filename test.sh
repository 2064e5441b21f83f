#!/usr/bin/env bash
# Runs the whole test suite and ends with one line: "N passed, N failed".
# A test that runs past HUDDLE_TEST_HANG seconds (default 180) stops the run and is named; set
# HUDDLE_TEST_DUMP=mini (or full) to keep a dump of it. The whole run is bounded by HUDDLE_TEST_LIMIT
# seconds (default 1500), so the count line always comes.
set -uo pipefail
cd "$(dirname "$0")"
log=$(mktemp)
results=$(mktemp -d)
timeout --kill-after=20s "${HUDDLE_TEST_LIMIT:-1500}" \
  dotnet test Huddle.sln -c Release --logger "console;verbosity=minimal" \
    --logger "trx;LogFileName=results.trx" --results-directory "$results" \
    --blame-hang-timeout "${HUDDLE_TEST_HANG:-180}s" --blame-hang-dump-type "${HUDDLE_TEST_DUMP:-none}" "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
passed=0; failed=0
for trx in "$results"/*.trx "$results"/*/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(echo "$counters" | sed -nE 's/.* passed="([0-9]+)".*/\1/p'); f=$(echo "$counters" | sed -nE 's/.* failed="([0-9]+)".*/\1/p')
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
grep -A1 'The test running when the crash occurred' "$log" | grep -v -e 'crash occurred' -e '^--' | sort -u |
  sed 's/^/hung or crashed: /'
[ "${HUDDLE_TEST_DUMP:-none}" = none ] || echo "dumps and results kept in $results"
[ "$status" -eq 124 ] || [ "$status" -eq 137 ] && echo "the test run passed its limit of ${HUDDLE_TEST_LIMIT:-1500} s and was stopped"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
rm -f "$log"; [ "${HUDDLE_TEST_DUMP:-none}" = none ] && rm -rf "$results"
echo "$passed passed, $failed failed"
exit "$status"
