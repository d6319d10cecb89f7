#!/usr/bin/env bash
# Measures the real window in the idle lobby under a virtual display: the CPU of the game's main
# thread (the frame loop) and of the whole process over a window of SECONDS, read from
# /proc/<pid>/task/<tid>/stat, and the frame rate and frame intervals the game logs at its end.
# usage: bench/lobby-cpu.sh [SECONDS=20] [RUNS=3]
# Starts its own Xvfb (a free display number chosen by Xvfb) unless DISPLAY is set; the game's
# preferences go to a temporary folder, so a player's own are not touched.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
seconds=${1:-20}
runs=${2:-3}
warmup=6
work=$(mktemp -d)
xvfb_pid=""
cleanup() {
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
    rm -rf "$work"
}
trap cleanup EXIT

dotnet build "$repo/src/Barrage.Desktop" -c Release -v quiet -nologo >/dev/null
game="$repo/src/Barrage.Desktop/bin/Release/net10.0/Barrage.dll"

if [ -z "${DISPLAY:-}" ]; then
    Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
    xvfb_pid=$!
    for _ in $(seq 1 100); do
        [ -s "$work/display" ] && break
        sleep 0.1
    done
    export DISPLAY=":$(head -n 1 "$work/display")"
fi

hz=$(getconf CLK_TCK)
# utime + stime in clock ticks (fields 14 and 15; the name in parentheses may hold spaces).
cpu_ticks() { local stat; stat=$(cat "$1"); set -- ${stat##*) }; echo $(( ${12} + ${13} )); }

echo "Idle lobby at 1280x720 under Xvfb ($DISPLAY), ${seconds} s measured after ${warmup} s, $(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg)"
for run in $(seq 1 "$runs"); do
    frames=$(( (warmup + seconds + 3) * 60 ))
    XDG_DATA_HOME="$work/data" dotnet "$game" --offline --log --frames "$frames" >"$work/game.log" 2>&1 &
    pid=$!
    sleep "$warmup"
    # The main thread's id is the process id.
    main_before=$(cpu_ticks "/proc/$pid/task/$pid/stat")
    all_before=$(cpu_ticks "/proc/$pid/stat")
    sleep "$seconds"
    main_after=$(cpu_ticks "/proc/$pid/task/$pid/stat")
    all_after=$(cpu_ticks "/proc/$pid/stat")
    wait "$pid" || true
    rate=$(grep -o '[0-9]* frames in .*' "$work/game.log" | tail -n 1)
    awk -v r="$run" -v m=$((main_after - main_before)) -v a=$((all_after - all_before)) -v hz="$hz" -v s="$seconds" -v rate="$rate" \
        'BEGIN { printf "run %d: main thread %.1f %% of a core, whole process %.1f %%; %s\n", r, m * 100 / hz / s, a * 100 / hz / s, rate }'
done
