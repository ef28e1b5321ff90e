#!/usr/bin/env bash
# Runs the game: installs the window libraries it needs when they are missing (Debian or
# Ubuntu, as root or through sudo), then builds and starts it. Options go to the game:
#   bash run.sh --help
set -euo pipefail
cd "$(dirname "$0")"

missing=()
have() { ldconfig -p 2>/dev/null | grep -q "$1"; }
have libGL.so.1 || missing+=(libgl1)
[ -d /usr/lib/x86_64-linux-gnu/dri ] || [ -d /usr/lib/aarch64-linux-gnu/dri ] || [ -d /usr/lib/dri ] || missing+=(libgl1-mesa-dri)
have libX11.so.6 || missing+=(libx11-6)
have libXcursor.so.1 || missing+=(libxcursor1)
have libXrandr.so.2 || missing+=(libxrandr2)
have libXinerama.so.1 || missing+=(libxinerama1)
have libXi.so.6 || missing+=(libxi6)
have libXext.so.6 || missing+=(libxext6)

if [ "$(uname -s)" = Linux ] && [ ${#missing[@]} -gt 0 ]; then
    if command -v apt-get >/dev/null; then
        sudo=""
        [ "$(id -u)" -ne 0 ] && sudo="sudo"
        echo "Installing the window libraries: ${missing[*]}"
        $sudo apt-get update -qq
        DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}"
    else
        echo "The game needs these libraries (Debian names): ${missing[*]}" >&2
    fi
fi

# Published ReadyToRun: the program's own code and its libraries come compiled ahead, so the
# start does not wait for the JIT (about 100 ms less to the menu). Publishing is incremental.
out=src/Velkorn.Desktop/bin/Release/run
dotnet publish src/Velkorn.Desktop -c Release --use-current-runtime -p:PublishReadyToRun=true -o "$out" -nologo -v quiet
exec dotnet "$out/Velkorn.dll" "$@"
