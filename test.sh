#!/usr/bin/env bash
# Runs every test project headless and ends with one summary line: N passed, N failed, N skipped.
set -uo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
zentrova_check_dotnet || exit 1
zentrova_ensure_packages "${ZENTROVA_RUN_PACKAGES[@]}" "${ZENTROVA_TEST_PACKAGES[@]}" || exit 1
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

echo "Building..."
if ! dotnet build Zentrova.sln -c Release -v quiet -nologo > test-build.log 2>&1; then
  grep -E "error|Error" test-build.log | sort -u | head -50
  echo "0 passed, 1 failed, 0 skipped"
  exit 1
fi
rm -f test-build.log

results=test-results
rm -rf "$results"
mkdir -p "$results"
status=0
dotnet test Zentrova.sln -c Release --no-build --logger "trx" --results-directory "$results" \
  -- RunConfiguration.TestSessionTimeout=3000000 2>&1 | tee "$results/console.log" | grep -vE "^\s*$" || true
[ "${PIPESTATUS[0]}" -eq 0 ] || status=1

passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  get() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
  t=$(get total); p=$(get passed); f=$(get failed); e=$(get error); x=$(get timeout); n=$(get notExecuted)
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0} + ${e:-0} + ${x:-0}))
  skipped=$((skipped + ${n:-0}))
done
projects=$(ls tests/*/*.csproj | wc -l)
reports=$(ls "$results"/*.trx 2>/dev/null | wc -l)
if [ "$reports" -lt "$projects" ]; then
  echo "Only $reports of $projects test projects reported results." >&2
  [ $status -eq 0 ] && status=1
fi
[ $failed -gt 0 ] && status=1
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
