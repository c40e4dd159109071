#!/usr/bin/env bash
# Builds the menu's music: a short, cheerful loop of plucked arpeggios over a bass line, synthesised with sox.
#
#   tools/make_music.sh          # writes src/Bonecrash.Content/Assets/Sounds/menu_music.ogg
#
# Needs: sox with Ogg Vorbis support (apt-get install -y sox libsox-fmt-all).
# The output is committed; the build never runs this script. Re-running gives the same file.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$here/../src/Bonecrash.Content/Assets/Sounds/menu_music.ogg"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
SOX=(sox -R -V1)
RATE=22050
beat=0.2   # seconds per arpeggio note (150 bpm eighths)

# Four bars, each a chord played as an eight-note arpeggio; twice round makes the loop.
chords=("C4 E4 G4 C5 G4 E4 G4 E4" "A3 C4 E4 A4 E4 C4 E4 C4" "F3 A3 C4 F4 C4 A3 C4 A3" "G3 B3 D4 G4 D4 B3 D4 F4")
basses=("C2" "A1" "F1" "G1")
n=0
for round in 1 2; do
  for i in 0 1 2 3; do
    for note in ${chords[$i]}; do
      "${SOX[@]}" -n -r $RATE -c 1 "$tmp/n$(printf %03d $n).wav" synth $beat pluck "$note" fade 0 $beat 0.12 vol 0.55
      n=$((n + 1))
    done
    "${SOX[@]}" -n -r $RATE -c 1 "$tmp/b$round$i.wav" synth 1.6 triangle "${basses[$i]}" fade 0.02 1.6 0.4 vol 0.35
  done
done
"${SOX[@]}" "$tmp"/n*.wav "$tmp/melody.wav"
"${SOX[@]}" "$tmp"/b*.wav "$tmp/bass.wav"
"${SOX[@]}" -m "$tmp/melody.wav" "$tmp/bass.wav" "$tmp/mix.wav" reverb 25 norm -3
"${SOX[@]}" "$tmp/mix.wav" -C 2 "$out"
echo "wrote $out ($(stat -c %s "$out") bytes, $(soxi -D "$out") s)"
