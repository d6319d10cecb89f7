#!/usr/bin/env bash
# Builds the solution and runs every test project; ends with one line "N passed, N failed"
# (", N skipped" when some were skipped) and fails when any test failed.
set -uo pipefail
cd "$(dirname "$0")"

# What the tests need from the system (fonts, a virtual display, Redis for the cluster tests):
# installed when missing, so the suite runs on a fresh machine too.
scripts/install-packages.sh xvfb xauth redis-server

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT

if ! dotnet build Barrage.slnx -v quiet -nologo -clp:NoSummary; then
    echo "Build failed."
    echo "0 passed, 1 failed"
    exit 1
fi

# The window smoke test needs a display; without one, start a virtual one. Xvfb picks a free
# display number itself and tells it (-displayfd), so test runs started at the same moment never
# share one, as they could when each guessed a free number.
xvfb_pid=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
    Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$results/display" 2>/dev/null &
    xvfb_pid=$!
    trap 'kill "$xvfb_pid" 2>/dev/null; rm -rf "$results"' EXIT
    for _ in $(seq 1 100); do
        [ -s "$results/display" ] && break
        kill -0 "$xvfb_pid" 2>/dev/null || break
        sleep 0.1
    done
    [ -s "$results/display" ] && export DISPLAY=":$(head -n 1 "$results/display")"
fi

# One test project at a time, so a test host that crashes is named by its project.
dotnet test Barrage.slnx --no-build -m:1 --logger trx --results-directory "$results" -nologo 2>&1 | tee "$results/output"
test_status=${PIPESTATUS[0]}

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

# A test host that crashed mid-run still writes a report of the tests it finished: count the crash.
crashes=$(grep -c "Test host process crashed" "$results/output")
if [ "$crashes" -gt 0 ]; then
    echo "$crashes test host(s) crashed before finishing their tests."
    failed=$((failed + crashes))
fi

summary="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && summary="$summary, $skipped skipped"
echo "$summary"
[ "$failed" -eq 0 ] && [ "$test_status" -eq 0 ]
