#!/usr/bin/env bash
# Makes the sample's sounds with sox (Debian's sox): the login music, an 8 s loop of plucked notes
# over a soft drone (Ogg Vorbis), and the buttons' click (WAV). The files are committed; run this
# only to change them.
set -euo pipefail
cd "$(dirname "$0")/Sources/Product"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
i=0
for n in C4 E4 G4 E4 A3 C4 E4 C4 F3 A3 C4 A3 G3 B3 D4 G3; do
  sox -n -r 22050 -c 1 -b 16 "$tmp/n$(printf %02d $i).wav" synth 0.5 pluck $n fade 0 0.5 0.1 vol 0.6
  i=$((i + 1))
done
sox "$tmp"/n*.wav "$tmp/notes.wav"
sox -n -r 22050 -c 1 -b 16 "$tmp/drone.wav" synth 8 sine C3 vol 0.15
sox -m "$tmp/notes.wav" "$tmp/drone.wav" "$tmp/bgm.wav"
sox "$tmp/bgm.wav" -C 0 Music/bgm_login.ogg
sox -n -r 22050 -c 1 -b 16 Sound/sound_hint.wav synth 0.06 sine 1800 fade 0 0.06 0.05 vol 0.8
