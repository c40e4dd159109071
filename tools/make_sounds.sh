#!/usr/bin/env bash
# Builds every sound effect of the game from scratch with espeak-ng (the voices)
# and sox (shaping and the synthesised effects).
#
#   tools/make_sounds.sh            # writes src/Bonecrash.Content/Assets/Sounds/*.wav
#
# Needs: sox, espeak-ng (apt-get install -y sox espeak-ng).
# The output is committed; the build never runs this script.
# All files: 16-bit mono PCM WAV at 22050 Hz. Re-running gives the same files
# (sox noise is seeded with -R).
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
out="$here/../src/Bonecrash.Content/Assets/Sounds"
mkdir -p "$out"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

for tool in sox espeak-ng; do
  command -v "$tool" >/dev/null || { echo "missing tool: $tool" >&2; exit 1; }
done

RATE=22050
# sox with a fixed random seed so the noise is the same on every run
SOX=(sox -R -V1)
FMT=(-r "$RATE" -c 1 -b 16 -e signed-integer)

# Trim leading/trailing silence.
trim_silence() { "${SOX[@]}" "$1" "$2" silence 1 0.005 0.5% reverse silence 1 0.005 0.5% reverse; }

# ---------------------------------------------------------------------------
# Screams: a synthetic voice crying a vowel, then bent in pitch, roughened and
# faded. Arguments: name voice pitch(0-99) speed phonemes tempo bend... -- fx...
# "tempo" stretches the cry without changing its pitch (1 = as spoken).
scream() {
  local name="$1" voice="$2" pitch="$3" speed="$4" phon="$5" tempo="$6"
  shift 6
  local bend=() fx=()
  while [[ $# -gt 0 && "$1" != "--" ]]; do bend+=("$1"); shift; done
  [[ $# -gt 0 ]] && shift
  fx=("$@")
  espeak-ng -v "$voice" -p "$pitch" -s "$speed" -a 100 -w "$tmp/$name.raw.wav" "[[${phon}]]"
  trim_silence "$tmp/$name.raw.wav" "$tmp/$name.trim.wav"
  "${SOX[@]}" "$tmp/$name.trim.wav" "${FMT[@]}" "$tmp/$name.shaped.wav" \
    gain -4 highpass 120 tempo -s "$tempo" bend "${bend[@]}" "${fx[@]}"
  "${SOX[@]}" "$tmp/$name.shaped.wav" "${FMT[@]}" "$out/$name.wav" \
    gain -n -1 fade q 0.015 -0 0.18
}

# Each cry differs in voice, base pitch, vowel and contour.
# bend triples: delay(s),cents,duration(s) - one after the other.
# 1: adult man, long "aaah" that jumps up and sags down
scream scream1 en+m3 40 110 "'A::A::" 0.75  0,500,0.12 0.15,-800,0.5 -- tremolo 6 25 overdrive 6
# 2: short sharp "ow!" from a higher male voice
scream scream2 en+m1 65 110 "'a:U:" 0.6  0,300,0.06 0.05,-600,0.3 -- overdrive 10
# 3: woman's "nooo!" falling away
scream scream3 en+f2 70 100 "n'oU::" 0.8  0,200,0.1 0.2,-900,0.5 -- tremolo 5 20 overdrive 4
# 4: high shriek "aiee" that climbs
scream scream4 en+f4 90 120 "a'I:i::" 0.8  0,-200,0.08 0.0,700,0.4 0.05,-300,0.2 -- tremolo 9 30 overdrive 5
# 5: low gut-punch grunt "ugh"
scream scream5 en+m7 20 100 "'V::V:h" 0.7  0,-300,0.25 -- overdrive 14 lowpass 3500
# 6: "yaaah!" with a wobble, rising then dropping
scream scream6 en+m2 55 110 "j'A::A:" 0.8  0,600,0.2 0.1,-500,0.4 -- tremolo 11 40 overdrive 8
# 7: "whoa-oh" - a surprised fall
scream scream7 en+m4 50 100 "w'oU::oU" 0.85  0,300,0.15 0.05,-1000,0.6 -- overdrive 6 chorus 0.7 0.8 40 0.3 0.25 2 -s
# 8: panicked "aah-aah" in two pulses from a woman
scream scream8 en+f3 80 140 "'a::,'a::" 0.85  0,400,0.08 0.2,300,0.08 0.05,-700,0.25 -- tremolo 7 35 overdrive 5
# 9: child-like "eeyaah" that peaks high and cracks
scream scream9 en+f5 95 130 "i:'A::" 0.8  0,900,0.25 0.05,-1200,0.45 -- tremolo 13 25 overdrive 7

# ---------------------------------------------------------------------------
# Effects.

# Hit: a dull thud - a falling low sine under a short burst of brown noise.
"${SOX[@]}" -n "${FMT[@]}" "$tmp/hit_a.wav" synth 0.28 sine 130-38 fade l 0.002 0.28 0.26
"${SOX[@]}" -n "${FMT[@]}" "$tmp/hit_b.wav" synth 0.12 brownnoise lowpass 900 fade l 0.001 0.12 0.11
"${SOX[@]}" -G -m -v 1 "$tmp/hit_a.wav" -v 0.8 "$tmp/hit_b.wav" "${FMT[@]}" "$out/hit.wav" overdrive 6 gain -n -1

# Engine: exactly 1 s, seamless. The tones repeat a whole number of times per
# second (so the end meets the start); the rumble noise is cross-faded with its
# own continuation so it wraps without a click. The game bends the pitch.
# (the tone is cut from the middle of a longer run so the filter has settled)
"${SOX[@]}" -n "${FMT[@]}" "$tmp/eng_tone_long.wav" synth 3.0 sawtooth 46 synth 3.0 sine amod 23 \
  lowpass 700 tremolo 23 60
"${SOX[@]}" "$tmp/eng_tone_long.wav" "$tmp/eng_tone.wav" trim 1.0 1.0
"${SOX[@]}" -n "${FMT[@]}" "$tmp/eng_noise_long.wav" synth 2.25 brownnoise lowpass 400 tremolo 23 70 trim 1.0 1.25
"${SOX[@]}" "$tmp/eng_noise_long.wav" "$tmp/eng_head.wav" trim 0 1.0 fade q 0.25 1.0 0
"${SOX[@]}" "$tmp/eng_noise_long.wav" "$tmp/eng_tail.wav" trim 1.0 0.25 fade q 0 0.25 0.25 pad 0 0.75
"${SOX[@]}" -G -m "$tmp/eng_head.wav" "$tmp/eng_tail.wav" "$tmp/eng_noise.wav" trim 0 1.0
"${SOX[@]}" -G -m -v 0.9 "$tmp/eng_tone.wav" -v 0.7 "$tmp/eng_noise.wav" "${FMT[@]}" "$tmp/eng_mix.wav"
"${SOX[@]}" "$tmp/eng_mix.wav" "${FMT[@]}" "$out/engine.wav" gain -n -8 trim 0 1.0

# Explosion: a bright crack, then a long low roar that dies away.
"${SOX[@]}" -n "${FMT[@]}" "$tmp/ex_crack.wav" synth 0.15 whitenoise lowpass 5000 fade l 0.001 0.15 0.14
"${SOX[@]}" -n "${FMT[@]}" "$tmp/ex_roar.wav" synth 1.6 brownnoise lowpass 600 fade l 0.005 1.6 1.5
"${SOX[@]}" -n "${FMT[@]}" "$tmp/ex_boom.wav" synth 0.9 sine 70-25 fade l 0.003 0.9 0.85
"${SOX[@]}" -G -m -v 0.4 "$tmp/ex_crack.wav" -v 0.6 "$tmp/ex_roar.wav" -v 0.55 "$tmp/ex_boom.wav" "${FMT[@]}" \
  "$tmp/ex_mix.wav" overdrive 12 reverb 40 50 60 gain -n -2
"${SOX[@]}" "$tmp/ex_mix.wav" "${FMT[@]}" "$out/explosion.wav" trim 0 1.7 fade l 0 1.7 0.5

# Freeze: an airy whoosh that swells and fades, with a cold glassy shimmer.
"${SOX[@]}" -n "${FMT[@]}" "$tmp/fr_air.wav" synth 1.1 pinknoise highpass 600 lowpass 6000 flanger 2 3 0 60 0.6 sine \
  fade q 0.45 1.1 0.6
"${SOX[@]}" -n "${FMT[@]}" "$tmp/fr_glass.wav" synth 1.1 sine 2400-4200 synth 1.1 sine amod 9 fade q 0.3 1.1 0.7
"${SOX[@]}" -G -m -v 1 "$tmp/fr_air.wav" -v 0.25 "$tmp/fr_glass.wav" "${FMT[@]}" "$out/freeze.wav" \
  reverb 30 gain -n -3 trim 0 1.1

# Ice crack: a handful of sharp snaps at uneven spacing, then falling tinkles.
crack_parts=()
i=0
for tick in "0.000 0.030 3000" "0.045 0.020 4500" "0.080 0.040 2200" "0.150 0.015 5000" "0.190 0.025 3500" \
            "0.300 0.012 6000"; do
  read -r at len hp <<<"$tick"
  "${SOX[@]}" -n "${FMT[@]}" "$tmp/ic_$i.wav" synth "$len" whitenoise gain -4 highpass "$hp" fade l 0.0005 "$len" "$len" pad "$at"
  crack_parts+=(-v 1 "$tmp/ic_$i.wav")
  i=$((i + 1))
done
for tick in "0.10 0.25 3520" "0.22 0.25 4186" "0.33 0.3 2960" "0.42 0.3 3951"; do
  read -r at len f <<<"$tick"
  "${SOX[@]}" -n "${FMT[@]}" "$tmp/ic_$i.wav" synth "$len" sine "$f" fade l 0.001 "$len" "$len" pad "$at"
  crack_parts+=(-v 0.3 "$tmp/ic_$i.wav")
  i=$((i + 1))
done
"${SOX[@]}" -G -m "${crack_parts[@]}" "${FMT[@]}" "$out/icecrack.wav" reverb 20 25 gain -n -1 trim 0 0.8 fade l 0 0.8 0.3

# Shatter: a whole frozen figure bursting - a glassy crash, a low crunch and a rain of tinkles.
"${SOX[@]}" -n "${FMT[@]}" "$tmp/sh_crash.wav" synth 0.5 whitenoise highpass 1800 fade l 0.001 0.5 0.45
"${SOX[@]}" -n "${FMT[@]}" "$tmp/sh_crunch.wav" synth 0.25 brownnoise lowpass 1200 fade l 0.001 0.25 0.22
shatter_parts=(-v 0.8 "$tmp/sh_crash.wav" -v 0.7 "$tmp/sh_crunch.wav")
i=0
for tick in "0.05 0.20 3729" "0.11 0.22 4699" "0.18 0.25 3136" "0.26 0.25 5274" "0.35 0.30 4186" "0.47 0.35 3520" \
            "0.60 0.30 4978"; do
  read -r at len f <<<"$tick"
  "${SOX[@]}" -n "${FMT[@]}" "$tmp/sh_$i.wav" synth "$len" sine "$f" fade l 0.001 "$len" "$len" pad "$at"
  shatter_parts+=(-v 0.25 "$tmp/sh_$i.wav")
  i=$((i + 1))
done
"${SOX[@]}" -G -m "${shatter_parts[@]}" "${FMT[@]}" "$out/shatter.wav" reverb 30 35 gain -n -1 trim 0 1.0 fade l 0 1.0 0.4

# Kicker: a pneumatic punch - a hiss of air over a hollow metal thump.
"${SOX[@]}" -n "${FMT[@]}" "$tmp/kk_thump.wav" synth 0.3 sine 160-55 fade l 0.001 0.3 0.28
"${SOX[@]}" -n "${FMT[@]}" "$tmp/kk_clang.wav" synth 0.25 square 420 synth 0.25 sine amod 37 lowpass 2500 fade l 0.001 0.25 0.24
"${SOX[@]}" -n "${FMT[@]}" "$tmp/kk_hiss.wav" synth 0.35 pinknoise highpass 2500 fade q 0.01 0.35 0.3
"${SOX[@]}" -G -m -v 1 "$tmp/kk_thump.wav" -v 0.25 "$tmp/kk_clang.wav" -v 0.4 "$tmp/kk_hiss.wav" "${FMT[@]}" \
  "$out/kicker.wav" overdrive 8 gain -n -3 trim 0 0.4

# Lever: a ratchet click and a heavy clunk as it drops.
"${SOX[@]}" -n "${FMT[@]}" "$tmp/lv_click.wav" synth 0.02 whitenoise highpass 3000 fade l 0 0.02 0.019 pad 0 0.03 \
  repeat 2
"${SOX[@]}" -n "${FMT[@]}" "$tmp/lv_clunk.wav" synth 0.22 sine 110-70 fade l 0.001 0.22 0.2 pad 0.16
"${SOX[@]}" -G -m -v 0.6 "$tmp/lv_click.wav" -v 1 "$tmp/lv_clunk.wav" "${FMT[@]}" "$out/lever.wav" gain -n -4 trim 0 0.4

# Gunshot: a short hard bang with a tail.
"${SOX[@]}" -n "${FMT[@]}" "$tmp/gs_bang.wav" synth 0.35 whitenoise lowpass 4000 fade l 0.0005 0.35 0.34
"${SOX[@]}" -n "${FMT[@]}" "$tmp/gs_thump.wav" synth 0.15 sine 180-60 fade l 0.001 0.15 0.14
"${SOX[@]}" -G -m -v 1 "$tmp/gs_bang.wav" -v 0.8 "$tmp/gs_thump.wav" "${FMT[@]}" "$out/gunshot.wav" \
  overdrive 15 reverb 15 20 gain -n -3 trim 0 0.45 fade l 0 0.45 0.2

# Cannon: a deep boom with a rolling tail.
"${SOX[@]}" -n "${FMT[@]}" "$tmp/cn_boom.wav" synth 1.0 sine 90-28 fade l 0.002 1.0 0.95
"${SOX[@]}" -n "${FMT[@]}" "$tmp/cn_noise.wav" synth 1.0 brownnoise lowpass 1500 fade l 0.001 1.0 0.9
"${SOX[@]}" -G -m -v 0.65 "$tmp/cn_boom.wav" -v 0.55 "$tmp/cn_noise.wav" "${FMT[@]}" "$out/cannon.wav" \
  overdrive 10 reverb 50 40 70 gain -n -2 trim 0 1.2 fade l 0 1.2 0.4

# Rocket: a pop at launch and a hissing, crackling burn that rises and fades.
"${SOX[@]}" -n "${FMT[@]}" "$tmp/rk_pop.wav" synth 0.1 sine 200-80 fade l 0.001 0.1 0.09
"${SOX[@]}" -n "${FMT[@]}" "$tmp/rk_hiss.wav" synth 1.2 pinknoise bandpass 1800 1.2q tremolo 31 50 \
  fade q 0.08 1.2 0.7
"${SOX[@]}" -n "${FMT[@]}" "$tmp/rk_tone.wav" synth 1.2 sawtooth 120-260 lowpass 900 fade q 0.1 1.2 0.7
"${SOX[@]}" -G -m -v 0.9 "$tmp/rk_pop.wav" -v 1 "$tmp/rk_hiss.wav" -v 0.35 "$tmp/rk_tone.wav" "${FMT[@]}" \
  "$out/rocket.wav" gain -n -3 trim 0 1.2

# Click: a tiny woody tick for buttons.
"${SOX[@]}" -n "${FMT[@]}" "$tmp/ck_a.wav" synth 0.04 sine 1700 fade l 0.0005 0.04 0.038
"${SOX[@]}" -n "${FMT[@]}" "$tmp/ck_b.wav" synth 0.012 whitenoise gain -4 highpass 2000 fade l 0 0.012 0.011
"${SOX[@]}" -G -m -v 0.8 "$tmp/ck_a.wav" -v 0.5 "$tmp/ck_b.wav" "${FMT[@]}" "$out/click.wav" gain -n -6

# Coin: two bright notes, the second ringing out.
"${SOX[@]}" -n "${FMT[@]}" "$tmp/cn1.wav" synth 0.09 square 988 lowpass 5000 fade l 0.001 0.09 0.02
"${SOX[@]}" -n "${FMT[@]}" "$tmp/cn2.wav" synth 0.40 square 1319 lowpass 5000 fade l 0.001 0.40 0.38
"${SOX[@]}" "$tmp/cn1.wav" "$tmp/cn2.wav" "${FMT[@]}" "$out/coin.wav" gain -n -6

echo "written to $out:"
for f in "$out"/*.wav; do
  printf '  %-14s %6.3f s  %7d bytes\n' "$(basename "$f")" "$(soxi -D "$f")" "$(stat -c %s "$f")"
done
