#!/usr/bin/env bash
# Runs N copies of the whole test suite at once (default 3), each in its own fresh clone of this
# repository at the current HEAD, each with ./test.sh: the tests must decide the same way on a
# loaded machine. Only committed work is tested: uncommitted changes are not in the clones.
# Prints one line per copy and a last line "K of N passed"; exits non-zero unless every copy passed.
# The clones are removed afterwards; the log of each failing copy is kept, and its path printed.
#   scripts/stress-tests.sh 3
#   taskset -c 0-7 scripts/stress-tests.sh 3     # three copies sharing eight cores
set -uo pipefail
cd "$(dirname "$0")/.."

copies=${1:-3}
if ! [[ "$copies" =~ ^[1-9][0-9]*$ ]]; then
    echo "Usage: $0 [N]   (N copies of the test suite at once, N at least 1)" >&2
    exit 2
fi

repo=$(pwd)
head=$(git rev-parse HEAD)
work=$(mktemp -d "${TMPDIR:-/tmp}/barrage-stress.XXXXXX")
pids=()
cleanup() {
    for pid in "${pids[@]}"; do kill -- "-$pid" 2>/dev/null; done
    rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

if ! git diff --quiet HEAD 2>/dev/null; then
    echo "Note: uncommitted changes are not tested; the copies run commit ${head:0:12}."
fi

for i in $(seq 1 "$copies"); do
    if ! git clone -q "$repo" "$work/copy$i" || ! git -C "$work/copy$i" checkout -q --detach "$head"; then
        echo "Could not clone $repo into $work/copy$i." >&2
        exit 2
    fi
done

for i in $(seq 1 "$copies"); do
    # Each copy in a process group of its own, so an interrupted run stops exactly what it started.
    # Each test.sh starts a virtual display of its own when there is none.
    setsid -w "$work/copy$i/test.sh" >"$work/copy$i.log" 2>&1 &
    pids+=($!)
done

passed=0
for i in $(seq 1 "$copies"); do
    wait "${pids[$((i - 1))]}"
    status=$?
    summary=$(grep -E '^[0-9]+ passed, [0-9]+ failed' "$work/copy$i.log" | tail -n 1)
    if [ "$status" -eq 0 ] && [ -n "$summary" ]; then
        passed=$((passed + 1))
        echo "copy $i: $summary"
    else
        kept=$(mktemp "${TMPDIR:-/tmp}/barrage-stress-copy$i.XXXXXX.log")
        cp "$work/copy$i.log" "$kept"
        # A crashed test host may leave counters that show no failure: say so, with the exit status.
        echo "copy $i: FAILED: ${summary:-no summary line} (exit status $status); log kept in $kept"
    fi
done
pids=()

echo "$passed of $copies passed"
[ "$passed" -eq "$copies" ]
