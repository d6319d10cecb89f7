#!/usr/bin/env bash
# Builds self-contained single-file programs of the room server and of the game, for Linux and
# Windows on x64, into publish/<platform>/<program>/, and prints each file's size.
#   scripts/publish.sh                     # both programs, both platforms
#   scripts/publish.sh linux-x64           # one platform
# Nothing needs .NET on the machine that runs them. The files are compressed (half the size) and
# unpack in memory as they start, about 30 ms. The game also needs its native libraries (OpenGL,
# X11, ALSA on Linux), which ./run.sh installs on Debian and Ubuntu.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
out="$repo/publish"
platforms=("$@")
[ ${#platforms[@]} -gt 0 ] || platforms=(linux-x64 win-x64)

publish() {
    local project="$1" platform="$2" target="$3"
    dotnet publish "$repo/src/$project" -c Release -r "$platform" --self-contained true \
        -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true -p:EnableCompressionInSingleFile=true -p:DebugType=none \
        -o "$target" -v quiet -nologo
}

for platform in "${platforms[@]}"; do
    case "$platform" in
        linux-x64|win-x64) ;;
        *) echo "publish.sh: unknown platform \"$platform\" (linux-x64 or win-x64)" >&2; exit 2 ;;
    esac
    publish Barrage.Server "$platform" "$out/$platform/server"
    publish Barrage.Desktop "$platform" "$out/$platform/game"
done

echo "Published (self-contained, single file):"
for platform in "${platforms[@]}"; do
    for file in "$out/$platform/server/Barrage.Server" "$out/$platform/server/Barrage.Server.exe" \
                "$out/$platform/game/Barrage" "$out/$platform/game/Barrage.exe"; do
        [ -f "$file" ] && printf '  %-48s %6s MB\n' "${file#"$repo/"}" "$(( ($(stat -c %s "$file") + 524288) / 1048576 ))"
    done
done
