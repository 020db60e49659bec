#!/usr/bin/env bash
# Takes the five reference screenshots of the built game into docs/screens/PREFIX-*.png.
# Usage (from the repository root, after `dotnet build`):
#   LP_NUM_THREADS=2 xvfb-run -a -s "-screen 0 1280x1024x24" docs/screens/shots.sh after
# Each run starts from an empty data folder. Under --autoplay frames are exactly 1/60 s, so the
# frames shown are the same on every machine. The title card runs on the real clock: frame 600 gives
# its opening camera move time to settle however fast the frames come. The fail card comes from a copy of the build whose first
# tutorial level is "solved" by two taps right after PLAY, so its first two lanes meet.
set -euo pipefail
prefix=${1:?usage: shots.sh PREFIX}
root=$(cd "$(dirname "$0")/../.." && pwd)
build=$root/src/Desktop/bin/Debug/net10.0
out=$root/docs/screens
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

shot() { # NAME FRAME ARGS...
  local name=$1 frame=$2; shift 2
  rm -rf "$work/data"
  dotnet "$build/Junction.dll" --frames "$frame" --screenshot "$work/$name.png" --data-dir "$work/data" "$@" >/dev/null
  cp "$work/$name.png" "$out/$prefix-$name.png"
}

shot title 600
shot play 450 --autoplay
shot success 1200 --autoplay
shot pathrun 90 --scene PathRun

cp -r "$build" "$work/crash-build"
sed -i 's/"Tutorial01": { "start": \([0-9.]*\), "taps": \[[0-9., ]*\]/"Tutorial01": { "start": \1, "taps": [0.6, 0.7]/' \
  "$work/crash-build/content/Resources/Levels/solutions.json"
build=$work/crash-build shot fail 600 --autoplay
