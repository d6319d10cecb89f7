#!/usr/bin/env bash
# Builds Barrage and starts it; every argument goes to the game (./run.sh --profile p2).
# Set-up included: missing OS packages are installed on Debian/Ubuntu, NuGet packages restored.
# The game runs in the caller's folder, so relative paths on its command line mean what they say.
set -euo pipefail
repo="$(cd "$(dirname "$0")" && pwd)"

"$repo/scripts/install-packages.sh" || echo "Some OS packages could not be installed; trying to start anyway." >&2

if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is needed to build Barrage (https://dot.net)." >&2
    exit 1
fi

out="$repo/src/Barrage.Desktop/bin/Release/net10.0"
# The stamp marks when the last good build began: a file saved while it ran is newer and builds
# again next time. The stamp, not Barrage.dll, is the mark because a build that changes only the
# inside of the game leaves Barrage.dll as it was, and it would then look out of date for ever.
stamp="$out/.run-build-stamp"

# Nothing under src/ (besides build output) and no build setting newer than the last good build.
up_to_date() {
    [ -f "$stamp" ] && [ -f "$out/Barrage.dll" ] || return 1
    local newer
    newer=$(find "$repo/src" \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit)
    [ -z "$newer" ] || return 1
    for settings in "$repo"/Directory.*.props "$repo/global.json"; do
        [ -e "$settings" ] && [ "$settings" -nt "$stamp" ] && return 1
    done
    return 0
}

if ! up_to_date; then
    mkdir -p "$out"
    # Two windows started at once (./run.sh and ./run.sh --profile p2) build one at a time: the
    # second waits for the first and then finds the build up to date.
    exec 9>"$out/.run-build-lock"
    command -v flock >/dev/null 2>&1 && flock 9
    if ! up_to_date; then
        touch "$stamp.next"
        if ! build_log=$(dotnet build "$repo/src/Barrage.Desktop" -c Release -v quiet -nologo 2>&1); then
            rm -f "$stamp.next"
            echo "$build_log" >&2
            echo "Build failed." >&2
            exit 1
        fi
        mv -f "$stamp.next" "$stamp"
    fi
    exec 9>&-
fi

exec dotnet "$out/Barrage.dll" "$@"
