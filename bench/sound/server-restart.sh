#!/usr/bin/env bash
# The sound server stopped under the running game and started again: what the game says, and whether
# it plays again. usage (from the repo, after a Debug build): xvfb-run -a bench/sound/server-restart.sh
set -u
cd "$(dirname "$0")/../.."
work=$(mktemp -d); t0=$(date +%s.%N)
stamp() { while IFS= read -r l; do printf '%6.2f s  %s\n' "$(echo "$(date +%s.%N) - $t0" | bc)" "$l"; done; }
sinks() { pactl load-module module-null-sink sink_name=junction >/dev/null; pactl set-default-sink junction; }
pactl info >/dev/null 2>&1 || { pulseaudio -D --exit-idle-time=-1 2>/dev/null; sleep 0.5; }
pactl list short sinks | grep -q junction || sinks
env -u SDL_AUDIO_DRIVER LP_NUM_THREADS=2 src/Desktop/bin/Debug/net10.0/Junction --data-dir "$work/data" > >(stamp >"$work/game.log") 2>&1 &
game=$!
sleep 6
echo "server stopped" | stamp; pulseaudio -k; sleep 5
echo "server started" | stamp; pulseaudio -D --exit-idle-time=-1 2>/dev/null; sleep 0.5; sinks
sleep 10
timeout 5 parec -d junction.monitor --format=s16le --channels=2 --rate=44100 --raw >"$work/after.raw"
kill $game; wait $game; sleep 0.5
cat "$work/game.log"
echo -n "5 s recorded after the return: "; python3 bench/sound/gaps.py "$work/after.raw"
rm -rf "$work"
