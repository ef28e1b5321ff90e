#!/usr/bin/env bash
# Visual smoke test: the program opens its window on a virtual display and saves a frame as a
# PNG, once for the engine demo, once for each of the game's scenes, once for each tab and panel
# of the menu, once in the middle of a fight played by the developer's autoplay, once for each
# support ability in action, once for the tutorial's hand over the fight button, and once each for
# a tooltip over a card and over an enemy and the 4× speed button lit, and twice for the
# developer's fixed board (its gauges in a wave, a merge target and a swap target marked); every one
# must show a drawn scene, what its scene has (a battle its lane and board plate, the fight units
# on the lane), and differ from every other scene's, so a --scene that is ignored fails. Also checks that
# the command line answers --help, refuses an unknown option with exit code 2, runs headless,
# and runs with a sound device as well as without one. Last, a fixed-step frame of the heavy wave
# is compared with its golden image, and drawn with and without skipping the parts hidden under
# opaque shapes, which must give the same pixels.
# SMOKE_NO_BUILD=1 skips the build (CI has just built). The screenshots stay in $SMOKE_OUT when it
# is set, else in a folder of this run's own (named at the end), so two runs never meet.
set -uo pipefail
cd "$(dirname "$0")/.."

config=${CONFIGURATION:-Release}
out=${SMOKE_OUT:-$(mktemp -d "${TMPDIR:-/tmp}/velkorn-smoke.XXXXXX")}
dll=src/Velkorn.Desktop/bin/$config/net10.0/Velkorn.dll
work=$(mktemp -d)
display_pid=""
trap '[ -n "$display_pid" ] && { kill "$display_pid"; wait "$display_pid"; } 2>/dev/null; rm -rf "$work"' EXIT

fail() {
    echo "smoke: FAILED: $*"
    exit 1
}

if [ "${SMOKE_NO_BUILD:-}" != 1 ]; then
    dotnet build src/Velkorn.Desktop -c "$config" -nologo -v quiet || fail "build of the program"
    dotnet build tests/Velkorn.Engine.Tests -c "$config" -nologo -v quiet || fail "build of the engine tests"
    dotnet build bench/Velkorn.Bench -c "$config" -nologo -v quiet || fail "build of the benchmarks"
fi
[ -f "$dll" ] || fail "no program at $dll"
command -v Xvfb >/dev/null || fail "Xvfb is missing (apt-get install xvfb xauth libgl1-mesa-dri)"

dotnet "$dll" --help >/dev/null || fail "--help did not exit 0"
dotnet "$dll" --no-such-option 2>"$work/usage.txt"
code=$?
[ "$code" -eq 2 ] || fail "an unknown option exited $code, not 2"
grep -q "no-such-option" "$work/usage.txt" || fail "an unknown option was not named in the message"
timeout 120 dotnet "$dll" --headless --frames 30 --data-dir "$work/data" >"$work/headless.txt" 2>&1 \
    || { cat "$work/headless.txt"; fail "the headless run"; }

# One virtual display for every windowed run. Xvfb picks a free display number itself and says
# which (xvfb-run -a guesses one from lock files, and two runs at once can guess the same).
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" >"$work/xvfb.txt" 2>&1 &
display_pid=$!
for _ in $(seq 100); do
    [ -s "$work/display" ] && break
    sleep 0.1
done
[ -s "$work/display" ] || { cat "$work/xvfb.txt"; fail "the virtual display did not start"; }
export DISPLAY=":$(head -n 1 "$work/display")"

mkdir -p "$out"
# shot NAME FRAMES [options]: frame FRAMES of a windowed run saved as $out/NAME.png. The window's log
# (and the sound library's complaints about a missing device) is shown only on failure.
shots=()
shot() {
    local name=$1 frames=$2
    shift 2
    rm -f "$out/$name.png"
    if ! timeout 120 \
        dotnet "$dll" --screenshot "$out/$name.png" --frames "$frames" --data-dir "$work/data-$name" "$@" >"$work/$name.txt" 2>&1; then
        cat "$work/$name.txt"
        fail "the windowed run for $name.png"
    fi
    [ -s "$out/$name.png" ] || { cat "$work/$name.txt"; fail "no screenshot at $out/$name.png"; }
    shots+=("$out/$name.png")
}
shot demo 30 --scene EngineDemo
shot first 30
for scene in Menu MainGame MainForest MainTutorial; do
    shot "$scene" 60 --scene "$scene"
done
# The menu's other tabs and panels (Menu.png is its battle tab), opened one every 60 frames by the
# developer's tour of the menu (each view half a second after it opens, so the wheel is caught
# half a second into its spin; a second in, the tour has moved on to the diamond shop).
step=1
for view in Shop Squad Gears Chests ChestOpened Missions Login Supports Wheel WheelSpinning; do
    frames=$((60 * step + 30))
    shot "menu-$view" "$frames" --scene Menu --dev --autoplay
    step=$((step + 1))
done
# Cards bought and the first wave under way: soldiers, enemies, projectiles and hit numbers.
shot fight 900 --scene MainGame --dev --autoplay
# Each support ability in action: a run whose store holds charges of that one kind, and the
# autoplay calling it in through its button during the first wave.
kind=0
for support in Plane FastRun Parechute; do
    mkdir -p "$work/data-support-$support"
    printf '{ "format": "velkorn-prefs", "version": 1, "entries": [ { "key": "DataSupport", "kind": "text", "value": "{\\"Items\\":[{\\"typeSupport\\":%d,\\"NameItem\\":\\"%s\\",\\"numItem\\":20}]}" } ] }' \
        "$kind" "$support" >"$work/data-support-$support/prefs.json"
    # The flyer crosses the top of the screen: a second later it is clear of the enemy counter.
    frames=720
    [ "$support" = Parechute ] && frames=780
    shot "support-$support" "$frames" --scene MainGame --dev --autoplay
    kind=$((kind + 1))
done
# The tutorial's hand: over the card to drag (MainTutorial.png), then over the fight button once
# the autoplay has placed the first gear.
shot tutorial-fight 200 --scene MainTutorial --dev --autoplay
# Tooltips, from the autoplay's pointer: over the first card of a main-map deal, and over an
# enemy of the tutorial's first wave; and the speed buttons with 4× lit, which the autoplay picks
# in the forest. The coming wave's preview shows in MainGame.png.
shot tooltip-card 150 --scene MainGame --dev --autoplay
shot tooltip-enemy 760 --scene MainTutorial --dev --autoplay
shot speed-4x 150 --scene MainForest --dev --autoplay
# The developer's fixed board: every gauge filling in a wave, the ring around the gear a held
# energy card would merge into, and the arrows by the gear a held gear would trade places with.
shot board-fight 240 --scene MainGame --dev --board fight
shot board-merge 80 --scene MainGame --dev --board merge
shot board-swap 80 --scene MainGame --dev --board swap

# Both end panels, straight from the first wave (the developer's --end).
shot end-win 120 --scene MainGame --dev --end win
shot end-lose 120 --scene MainTutorial --dev --end lose
# Windows of other shapes (4:3 and 21:9, inside the virtual display): the whole playfield shows.
# They are checked here for their size only, as the frame checks below expect 1280 × 720.
for shape in 4x3:960x720 21x9:1280x548; do
    name="window-${shape%%:*}" size=${shape#*:}
    rm -f "$out/$name.png"
    timeout 120 dotnet "$dll" --screenshot "$out/$name.png" --frames 60 --scene MainGame --window "$size" \
        --data-dir "$work/data-$name" >"$work/$name.txt" 2>&1 || { cat "$work/$name.txt"; fail "the windowed run for $name.png"; }
    read -r w3 w2 w1 w0 h3 h2 h1 h0 < <(od -An -tu1 -j16 -N8 "$out/$name.png")
    got="$(((w3 << 24) | (w2 << 16) | (w1 << 8) | w0))x$(((h3 << 24) | (h2 << 16) | (h1 << 8) | h0))"
    [ "$got" = "$size" ] || fail "$name.png is $got, not $size"
done

# Again with a sound device (ALSA's null device), so clips are uploaded and played for real:
# the battle's music and the effects of cards being dragged and dropped.
mkdir -p "$work/home"
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$work/home/.asoundrc"
if ! HOME="$work/home" timeout 180 \
    dotnet "$dll" --frames 240 --scene MainGame --dev --autoplay --data-dir "$work/data" >"$work/sound.txt" 2>&1; then
    cat "$work/sound.txt"
    fail "the windowed run with a sound device"
fi
grep -q "No sound device" "$work/sound.txt" && echo "smoke: note: no sound library here, the sound path ran silent"

list=$(IFS=:; echo "${shots[*]}")
VELKORN_SMOKE_PNG="$list" dotnet test tests/Velkorn.Engine.Tests -c "$config" --no-build -nologo \
    --filter "FullyQualifiedName~Visual.ScreenshotTests.Window_screenshot|FullyQualifiedName~Visual.ScreenshotTests.Each_scene" \
    >"$work/check.txt" 2>&1
grep -qE "Passed!.*Failed: +0, Passed: +2," "$work/check.txt" || { cat "$work/check.txt"; fail "the screenshot check"; }
# A fixed-step, fixed-seed frame of the heavy wave against the golden image (GoldenImageTests
# says how to regenerate it).
bench=bench/Velkorn.Bench/bin/$config/net10.0/Velkorn.Bench.dll
timeout 180 dotnet "$bench" Draw --golden "$out/heavy-wave.png" >"$work/golden.txt" 2>&1 \
    || { cat "$work/golden.txt"; fail "the heavy-wave frame for the golden image"; }
VELKORN_GOLDEN_PNG="$out/heavy-wave.png" dotnet test tests/Velkorn.Engine.Tests -c "$config" --no-build -nologo \
    --filter "FullyQualifiedName~Visual.GoldenImageTests.Heavy_wave" >"$work/golden-check.txt" 2>&1
grep -qE "Passed!.*Failed: +0, Passed: +1," "$work/golden-check.txt" || { cat "$work/golden-check.txt"; fail "the golden-image comparison"; }
timeout 300 dotnet "$bench" Draw --check-hidden >"$work/hidden.txt" 2>&1 \
    || { cat "$work/hidden.txt"; fail "skipping hidden parts changed the heavy-wave picture"; }

echo "smoke: passed (screenshots: ${shots[*]})"
