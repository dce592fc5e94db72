#!/bin/sh
# Makes the soldiers' death cries and the player's pain and death sounds with a speech synthesiser.
# Run once (tools/voices/make_all.sh runs it with the others); the files it writes are committed with the game:
#   apt-get install -y flite sox && sh tools/voices/make_cries.sh
# Each line is spoken by one of the synthesiser's voices, then shaped with sox: pitched down,
# slowed, roughened with a little overdrive and echo, faded, trimmed and normalised, and saved as
# 22.05 kHz 16-bit mono.
set -eu
out="$(dirname "$0")/../../src/Tarnwick.Game/content/audio/voices/cries"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$out"

make() { # name voice "text" pitch-cents tempo [longest seconds]
    flite -voice "$2" -t "$3" -o "$tmp/raw.wav"
    sox "$tmp/raw.wav" -r 22050 -b 16 -c 1 "$tmp/shaped.wav" \
        pitch "$4" tempo "$5" overdrive 6 echo 0.8 0.6 40 0.25 \
        silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse
    sox "$tmp/shaped.wav" "$tmp/cut.wav" trim 0 "${6:-1.1}"
    sox "$tmp/cut.wav" "$out/$1.wav" fade t 0.01 -0 0.15 norm -1
}

# Soldiers falling.
make death_1 kal "aaargh" -300 0.8
make death_2 rms "ughhh" -200 0.75
make death_3 awb "nooo" -250 0.8
make death_4 kal "ahh" -400 0.7
make death_5 rms "hurgh" -300 0.85
# The player hurt, badly hurt and dying.
make pain_little awb "uh" -200 1.0
make pain_big rms "aahh" -300 0.85
make player_die kal "aaaarrgh" -450 0.6 1.8
