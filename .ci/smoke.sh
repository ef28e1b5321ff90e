#!/usr/bin/env bash
# Visual smoke test: the program opens its window on a virtual display, draws its first scene
# and saves frame 30 as a PNG, which must show a drawn scene. Also checks that the command line
# answers --help, refuses an unknown option with exit code 2, runs headless, and runs with a
# sound device as well as without one.
# SMOKE_NO_BUILD=1 skips the build (CI has just built); the screenshot stays in $SMOKE_OUT.
set -uo pipefail
cd "$(dirname "$0")/.."

config=${CONFIGURATION:-Release}
out=${SMOKE_OUT:-${TMPDIR:-/tmp}/velkorn-smoke}
dll=src/Velkorn.Desktop/bin/$config/net10.0/Velkorn.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

fail() {
    echo "smoke: FAILED: $*"
    exit 1
}

if [ "${SMOKE_NO_BUILD:-}" != 1 ]; then
    dotnet build src/Velkorn.Desktop -c "$config" -nologo -v quiet || fail "build of the program"
    dotnet build tests/Velkorn.Engine.Tests -c "$config" -nologo -v quiet || fail "build of the engine tests"
fi
[ -f "$dll" ] || fail "no program at $dll"
command -v xvfb-run >/dev/null || fail "xvfb-run is missing (apt-get install xvfb xauth libgl1-mesa-dri)"

dotnet "$dll" --help >/dev/null || fail "--help did not exit 0"
dotnet "$dll" --no-such-option 2>"$work/usage.txt"
code=$?
[ "$code" -eq 2 ] || fail "an unknown option exited $code, not 2"
grep -q "no-such-option" "$work/usage.txt" || fail "an unknown option was not named in the message"
timeout 120 dotnet "$dll" --headless --frames 30 --data-dir "$work/data" >"$work/headless.txt" 2>&1 \
    || { cat "$work/headless.txt"; fail "the headless run"; }

mkdir -p "$out"
rm -f "$out/demo.png"
# The window's log (and the sound library's complaints about a missing device) is shown only on failure.
if ! timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet "$dll" --screenshot "$out/demo.png" --frames 30 --data-dir "$work/data" >"$work/window.txt" 2>&1; then
    cat "$work/window.txt"
    fail "the windowed run"
fi
[ -s "$out/demo.png" ] || { cat "$work/window.txt"; fail "no screenshot at $out/demo.png"; }

# Again with a sound device (ALSA's null device), so clips are uploaded and played for real.
mkdir -p "$work/home"
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$work/home/.asoundrc"
if ! HOME="$work/home" timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet "$dll" --frames 150 --data-dir "$work/data" >"$work/sound.txt" 2>&1; then
    cat "$work/sound.txt"
    fail "the windowed run with a sound device"
fi
grep -q "No sound device" "$work/sound.txt" && echo "smoke: note: no sound library here, the sound path ran silent"

VELKORN_SMOKE_PNG="$out/demo.png" dotnet test tests/Velkorn.Engine.Tests -c "$config" --no-build -nologo \
    --filter "FullyQualifiedName~Visual.ScreenshotTests.Window_screenshot" >"$work/check.txt" 2>&1
grep -qE "Passed!.*Passed: +1," "$work/check.txt" || { cat "$work/check.txt"; fail "the screenshot check"; }
echo "smoke: passed (screenshot: $out/demo.png)"
