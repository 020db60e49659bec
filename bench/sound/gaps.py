#!/usr/bin/env python3
"""Silences in a recording: runs of 1 ms or more where both channels are exactly zero.

usage: gaps.py RAW   (signed 16-bit little-endian stereo at 44.1 kHz, as parec writes it)
The game's music has no such run (its longest run of zero samples is under 0.1 ms), so while it
plays every run found is a gap in the sound.
"""
import array
import sys

RATE = 44100
data = array.array('h')
with open(sys.argv[1], 'rb') as f:
    data.frombytes(f.read())
frames = len(data) // 2
run, gaps = 0, []
for i in range(frames):
    if data[2 * i] == 0 and data[2 * i + 1] == 0:
        run += 1
        continue
    if run >= RATE // 1000:
        gaps.append(run)
    run = 0
if run >= RATE // 1000:
    gaps.append(run)
line = f"{frames / RATE:.1f} s recorded, {len(gaps)} gaps of 1 ms or more"
if gaps:
    line += f", longest {max(gaps) * 1000 / RATE:.1f} ms, {sum(gaps) * 1000 / RATE:.0f} ms in all"
print(line)
