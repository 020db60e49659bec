#!/usr/bin/env bash
# Takes the reference screenshots of the built game into docs/screens/PREFIX-*.png (the five frames
# the renderers are compared on) and docs/screens/feel-*.png (what the game tells the player).
# Usage (from the repository root, after `dotnet build`; xdotool is needed for the hint shot):
#   LP_NUM_THREADS=2 SDL_AUDIO_DRIVER=dummy xvfb-run -a -s "-screen 0 1280x1024x24" docs/screens/shots.sh after
# Each run starts from an empty data folder unless it says otherwise. Under --autoplay frames are
# exactly 1/60 s, so the frames shown are the same on every machine. The title card runs on the real
# clock: frame 600 gives its opening camera move time to settle however fast the frames come.
# The crash shots come from a copy of the build whose second tutorial level is "solved" with its
# first tap too early, so that lane meets the one PLAY started; the two-star card from one whose last
# tap of that level comes late in its window, a close call. The level select and the settings are
# opened by a real click (xdotool), in a portrait window and in one turned to landscape.
set -euo pipefail
prefix=${1:?usage: shots.sh PREFIX}
root=$(cd "$(dirname "$0")/../.." && pwd)
build=$root/src/Desktop/bin/Debug/net10.0
out=$root/docs/screens
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

run() { # FRAMES SHOT-FRAMES ARGS... : one run, a PNG at each of SHOT-FRAMES (comma-separated)
  local frames=$1 at=$2; shift 2
  dotnet "$build/Junction.dll" --frames "$frames" --screenshot-at "$at" --screenshot "$work/shot.png" "$@" >/dev/null
}

keep() { # FRAME NAME : copies the PNG of FRAME from the last run to docs/screens/NAME.png
  local png=$work/shot-$1.png
  [[ -f $png ]] || png=$work/shot.png # a run with one shot frame writes PATH itself
  cp "$png" "$out/$2.png"
  rm -f "$png"
}

fresh() { rm -rf "$work/data"; mkdir -p "$work/data"; }

fresh; run 600 600 --data-dir "$work/data"
keep 600 "$prefix-title"

# The first tutorial level in play, the hold after its last lane, and its success card with every
# star in; the second level's lanes up close.
fresh; run 600 150,240,362,600 --data-dir "$work/data" --autoplay
keep 150 feel-hold
keep 240 "$prefix-play"
keep 362 "$prefix-success"
keep 600 feel-lanes

fresh; run 90 90 --data-dir "$work/data" --scene PathRun
keep 90 "$prefix-pathrun"

# The first main level named during play.
fresh; run 1740 1740 --data-dir "$work/data" --autoplay
keep 1740 feel-level-name

# The third tutorial level's title, whose traffic drives from the start: the card at the foot, clear of it.
fresh; run 1020 1020 --data-dir "$work/data" --autoplay
keep 1020 feel-moving-title

# A second win of the first level shows the best score kept from the first.
fresh; run 355 355 --data-dir "$work/data" --autoplay
best=$work/best; rm -rf "$best"; mkdir -p "$best"
cp "$work/data/best-scores.json" "$best/"
run 362 362 --data-dir "$best" --autoplay
keep 362 feel-success

# The second tutorial level won with a close call: two stars, and the line on what gives the third.
cp -r "$build" "$work/close-build"
sed -i 's/"Tutorial02": { "start": \([0-9.]*\), "taps": \[[0-9., ]*\]/"Tutorial02": { "start": \1, "taps": [2, 4.6833]/' \
  "$work/close-build/content/Resources/Levels/solutions.json"
grep -q '"Tutorial02": { "start": [0-9.]*, "taps": \[2, 4.6833\]' "$work/close-build/content/Resources/Levels/solutions.json"
fresh; build=$work/close-build run 960 960 --data-dir "$work/data" --autoplay
keep 960 feel-stars

# The level select after the tutorials (their stars, the first main level reached, the rest locked) and
# the settings card, each opened by a click on its button of the main menu.
click() { # DATA NAME X Y [W H] : a real click once the window shows (and is resized), then a shot
  local data=$1 name=$2 x=$3 y=$4 size=${5:-}
  dotnet "$build/Junction.dll" --frames 300 --screenshot "$work/click.png" --data-dir "$data" >/dev/null &
  local pid=$! window
  window=$(xdotool search --sync --pid "$pid" | head -1)
  sleep 1
  if [[ -n $size ]]; then
    xdotool windowsize "$window" $size
    sleep 1
  fi
  xdotool mousemove --window "$window" "$x" "$y" click 1
  wait "$pid"
  cp "$work/click.png" "$out/$name.png"
}
fresh; dotnet "$build/Junction.dll" --headless --frames 1800 --data-dir "$work/data" --autoplay >/dev/null
click "$work/data" feel-levels 235 932
click "$work/data" feel-levels-landscape 460 524 "960 540"
click "$work/data" feel-settings 375 932
click "$work/data" feel-settings-landscape 539 524 "960 540"

# The hint: H pressed in the real window as soon as it shows; the solution plays under its banner.
fresh
dotnet "$build/Junction.dll" --frames 60 --screenshot "$work/hint.png" --data-dir "$work/data" >/dev/null &
pid=$!
xdotool key --window "$(xdotool search --sync --pid "$pid" | head -1)" h
wait "$pid"
cp "$work/hint.png" "$out/feel-hint.png"

# The crash label at the moment two cars meet, and the fail card after the game's delay.
cp -r "$build" "$work/crash-build"
sed -i 's/"Tutorial02": { "start": \([0-9.]*\), "taps": \[[0-9., ]*\]/"Tutorial02": { "start": \1, "taps": [1.2, 4.9]/' \
  "$work/crash-build/content/Resources/Levels/solutions.json"
grep -q '"Tutorial02": { "start": [0-9.]*, "taps": \[1.2, 4.9\]' "$work/crash-build/content/Resources/Levels/solutions.json"
fresh; build=$work/crash-build run 700 512,700 --data-dir "$work/data" --autoplay
keep 512 feel-crash
keep 700 "$prefix-fail"

# The second tutorial level's forecast while blue waits at the sign (rings where it meets the driving
# lanes, pale ghosts where their cars will be when it gets there), and the success card's RETRY beside
# NEXT LEVEL, each also in the window turned to landscape; the crash card naming the lanes that met.
fresh; run 620 362,620 --data-dir "$work/data" --autoplay
keep 362 feel-retry
keep 620 feel-forecast
turned() { # FRAMES NAME ARGS... : a run in the window resized to landscape once it shows, its last frame kept
  local frames=$1 name=$2; shift 2
  dotnet "$build/Junction.dll" --frames "$frames" --screenshot "$work/turned.png" "$@" >/dev/null &
  local pid=$! window
  window=$(xdotool search --sync --pid "$pid" | head -1)
  sleep 1
  xdotool windowsize "$window" 960 540
  wait "$pid"
  cp "$work/turned.png" "$out/$name.png"
}
fresh; turned 362 feel-retry-landscape --data-dir "$work/data" --autoplay
fresh; turned 640 feel-forecast-landscape --data-dir "$work/data" --autoplay
fresh; build=$work/crash-build run 700 700 --data-dir "$work/data" --autoplay
keep 700 feel-crash-card
