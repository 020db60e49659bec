#!/usr/bin/env bash
# The game's sound on a machine busy on every core, recorded from a PulseAudio null sink, beside a
# control stream (paplay of the same music, 20 ms latency) on a second null sink.
# usage (from the repo, after a Debug build): xvfb-run -a bench/sound/under-load.sh [BUSY_LOOPS] [SECONDS]
# Needs pulseaudio, pactl, parec, paplay and python3; starts a PulseAudio server when none answers.
set -u
cd "$(dirname "$0")/../.."
busy=${1:-30}; secs=${2:-30}; work=$(mktemp -d)
pactl info >/dev/null 2>&1 || pulseaudio -D --exit-idle-time=-1 2>/dev/null
pactl list short sinks | grep -q junction || pactl load-module module-null-sink sink_name=junction >/dev/null
pactl list short sinks | grep -q control || pactl load-module module-null-sink sink_name=control >/dev/null
pactl set-default-sink junction
src/Desktop/bin/Debug/net10.0/Junction --write-sounds "$work/sounds" >/dev/null
env -u SDL_AUDIO_DRIVER LP_NUM_THREADS=2 src/Desktop/bin/Debug/net10.0/Junction --data-dir "$work/data" --verbose >"$work/game.log" 2>&1 &
game=$!
paplay -d control --latency-msec=20 "$work/sounds/music.wav" &
control=$!
sleep 6 # boot; the music is made and faded in
loops=()
for _ in $(seq "$busy"); do (while :; do :; done) & loops+=($!); done
sleep 2
timeout "$secs" parec -d junction.monitor --format=s16le --channels=2 --rate=44100 --raw >"$work/game.raw" &
r1=$!
timeout "$secs" parec -d control.monitor --format=s16le --channels=2 --rate=44100 --raw >"$work/control.raw" &
r2=$!
wait $r1 $r2
echo "load average $(cut -d' ' -f1 /proc/loadavg)"
kill "${loops[@]}" $control $game; wait $game 2>/dev/null
grep "sound" "$work/game.log"
echo -n "game:    "; python3 bench/sound/gaps.py "$work/game.raw"
echo -n "control: "; python3 bench/sound/gaps.py "$work/control.raw"
rm -rf "$work"
