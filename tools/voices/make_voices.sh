#!/usr/bin/env bash
# Makes the radio voice lines of the battle commentary and writes them to the game's content folder.
# Run it once after changing a line; the WAV files it writes are committed with the game.
#
#   apt-get install -y flite sox
#   tools/voices/make_voices.sh            # writes src/Tarnwick.Game/content/audio/voices/commentary/*.wav
#
# Each line is spoken by the speech synthesiser, then coloured like a field radio: a telephone band
# (300 Hz to 3.2 kHz), a little grit, a faint hiss bed with crackle, a squelch tick at both ends, and
# normalised to -1 dBFS. Output: mono, 22.05 kHz, 16-bit PCM WAVE, which the game reads as it is.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="${1:-$here/../../src/Tarnwick.Game/content/audio/voices/commentary}"
mkdir -p "$out"
command -v flite >/dev/null || { echo "flite is missing: apt-get install -y flite" >&2; exit 1; }
command -v sox >/dev/null || { echo "sox is missing: apt-get install -y sox" >&2; exit 1; }

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

# file | voice | stretch (above 1 slower) | pitch shift in cents | text
lines="$here/lines.txt"

trim() { local s="$1"; s="${s#"${s%%[![:space:]]*}"}"; printf '%s' "${s%"${s##*[![:space:]]}"}"; }

n=0
while IFS='|' read -r file voice stretch cents text; do
  [[ -z "${file// }" || "$file" == \#* ]] && continue
  file="$(trim "$file")"; voice="$(trim "$voice")"; stretch="$(trim "$stretch")"; cents="$(trim "$cents")"; text="$(trim "$text")"
  flite -voice "$voice" --setf duration_stretch="$stretch" -t "$text" -o "$tmp/raw.wav"
  # trim the synthesiser's silence, shift the pitch, resample to the shipped rate
  sox -R "$tmp/raw.wav" -r 22050 -c 1 "$tmp/voice.wav" \
      silence 1 0.02 0.5% reverse silence 1 0.02 0.5% reverse \
      pitch "$cents" rate -v 22050
  len="$(soxi -D "$tmp/voice.wav")"
  total="$(echo "$len + 0.12" | bc -l)"
  # radio band, grit and level
  sox -R "$tmp/voice.wav" "$tmp/band.wav" pad 0.06 0.06 highpass 300 lowpass 3200 overdrive 6 8 highpass 300 lowpass 3400 norm -3
  # hiss bed with a slow flutter, and crackle (sparse clicks of brown noise)
  sox -R -n -r 22050 -c 1 "$tmp/hiss.wav" synth "$total" pinknoise vol 0.025 highpass 500 lowpass 4000 tremolo 7 40
  sox -R -n -r 22050 -c 1 "$tmp/crackle.wav" synth "$total" brownnoise vol 0.6 highpass 1500 \
      compand 0.001,0.01 -80,-80,-40,-80,-20,-20,0,-6 vol 0.5
  # squelch ticks at the start and the end
  sox -R -n -r 22050 -c 1 "$tmp/tick.wav" synth 0.035 square 1400 vol 0.15 fade t 0 0.035 0.03 highpass 400
  sox -R "$tmp/tick.wav" "$tmp/tail.wav" pad "$(echo "$total - 0.04" | bc -l)" 0
  sox -R -m "$tmp/band.wav" "$tmp/hiss.wav" "$tmp/crackle.wav" "$tmp/tick.wav" "$tmp/tail.wav" -b 16 "$out/$file.wav" \
      trim 0 "$total" norm -1
  n=$((n + 1))
done < "$lines"
echo "wrote $n voice lines to $out"
