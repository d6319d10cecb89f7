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

if ! build_log=$(dotnet build "$repo/src/Barrage.Desktop" -c Release -v quiet -nologo 2>&1); then
    echo "$build_log" >&2
    echo "Build failed." >&2
    exit 1
fi

exec dotnet "$repo/src/Barrage.Desktop/bin/Release/net10.0/Barrage.dll" "$@"
