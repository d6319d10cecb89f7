#!/usr/bin/env bash
# Builds Barrage and starts it; every argument goes to the game (./run.sh --profile p2).
# Set-up included: missing OS packages are installed on Debian/Ubuntu, NuGet packages restored.
set -euo pipefail
cd "$(dirname "$0")"

scripts/install-packages.sh

if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is needed to build Barrage (https://dot.net)." >&2
    exit 1
fi

if ! build_log=$(dotnet build src/Barrage.Desktop -c Release -v quiet -nologo 2>&1); then
    echo "$build_log" >&2
    echo "Build failed." >&2
    exit 1
fi

exec dotnet src/Barrage.Desktop/bin/Release/net10.0/Barrage.dll "$@"
