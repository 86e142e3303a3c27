#!/usr/bin/env bash
# Makes the login audio: a short button click (WAV) and a calm looping login theme (Ogg Vorbis).
# Needs sox with Vorbis support: apt-get install -y sox libsox-fmt-all
set -euo pipefail
out="$(cd "$(dirname "$0")/.." && pwd)/Audio"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

# Click: a bright tick with a fast decay, 70 ms.
sox -n -r 44100 -b 16 -c 1 "$work/a.wav" synth 0.07 sine 1750 fade q 0.002 0.07 0.065
sox -n -r 44100 -b 16 -c 1 "$work/b.wav" synth 0.07 sine 2900 fade q 0.001 0.04 0.035 vol 0.5
sox -m "$work/a.wav" "$work/b.wav" -b 16 "$out/UI_click.wav" vol 0.8

# Theme: an arpeggio over four chords (C, Am, F, G), plucked, with reverb; 8 seconds that loop.
i=0
for chord in "C4 E4 G4 C5" "A3 C4 E4 A4" "F3 A3 C4 F4" "G3 B3 D4 G4"; do
    for note in $chord $chord; do
        sox -n -r 44100 -b 16 -c 2 "$work/n$(printf %02d $i).wav" synth 0.25 pluck "$note" fade q 0.005 0.25 0.2 vol 0.5
        i=$((i + 1))
    done
done
sox "$work"/n*.wav "$work/arp.wav"
sox -n -r 44100 -b 16 -c 2 "$work/pad.wav" synth 2 sine C3 sine E3 : synth 2 sine A2 sine C3 : synth 2 sine F2 sine A2 : synth 2 sine G2 sine B2
sox "$work/pad.wav" "$work/pad2.wav" vol 0.12 fade t 0.3 8 0.3
sox -m "$work/arp.wav" "$work/pad2.wav" "$work/mix.wav" reverb 40 50 80 gain -n -3
sox "$work/mix.wav" -C 3 "$out/BGM_land.ogg" trim 0 8
