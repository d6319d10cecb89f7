#!/usr/bin/env bash
# Builds the solution and runs every test project; ends with one line "N passed, N failed"
# (", N skipped" when some were skipped) and fails when any test failed.
set -uo pipefail
cd "$(dirname "$0")"

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT

if ! dotnet build Barrage.slnx -v quiet -nologo -clp:NoSummary; then
    echo "Build failed."
    echo "0 passed, 1 failed"
    exit 1
fi

# The window smoke test needs a display; without one, run everything inside a virtual one.
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    runner=(xvfb-run -a -s "-screen 0 1280x720x24")
fi

# One test project at a time: the game's tests run whole networked games on loopback, and
# sharing the machine with the other projects' tests made their connections slow to come up.
"${runner[@]}" dotnet test Barrage.slnx --no-build -m:1 --logger trx --results-directory "$results" -nologo
test_status=$?

passed=0 failed=0 skipped=0 reports=0
for trx in "$results"/*.trx; do
    [ -e "$trx" ] || continue
    reports=$((reports + 1))
    counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
    count() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*' || echo 0; }
    passed=$((passed + $(count passed)))
    failed=$((failed + $(count failed) + $(count error) + $(count timeout) + $(count aborted)))
    # Skipped tests show only as the difference between total and executed.
    skipped=$((skipped + $(count total) - $(count executed)))
done

# A test project whose host crashed leaves no report: count it as a failure.
projects=$(grep -c '<Project Path="tests/' Barrage.slnx)
if [ "$reports" -lt "$projects" ]; then
    echo "$((projects - reports)) test project(s) left no results."
    failed=$((failed + projects - reports))
fi

summary="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && summary="$summary, $skipped skipped"
echo "$summary"
[ "$failed" -eq 0 ] && [ "$test_status" -eq 0 ]
