#!/bin/sh
# Makes the soldiers' taunts and alert calls once with a speech synthesiser; the game ships the results
# (src/Tarnwick.Game/content/audio/voices/soldiers) and plays silence for any that are missing or unreadable.
# Needs: flite and sox (apt-get install -y flite sox).
set -eu
out="$(dirname "$0")/../../src/Tarnwick.Game/content/audio/voices/soldiers"
mkdir -p "$out"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

# name|voice|pitch shift in cents|text
while IFS='|' read -r name voice pitch text; do
  [ -z "$name" ] && continue
  flite -voice "$voice" -t "$text" -o "$tmp/raw.wav"
  # Mono 22 kHz, a little lower and rougher, shouted through a radio-less throat: band-limited and compressed.
  sox "$tmp/raw.wav" -c 1 -b 16 "$out/$name.wav" rate 22050 \
    pitch "$pitch" highpass 180 lowpass 5200 compand 0.02,0.2 6:-40,-30,-12 -6 -90 0.05 gain -n -2
done <<'LINES'
alert_1|kal16|-150|Contact! Over there!
alert_2|rms|-200|Enemy spotted!
alert_3|kal16|-250|There he is! Open fire!
alert_4|awb|-150|Target sighted, moving in!
taunt_1|kal16|-200|Keep firing!
taunt_2|rms|-250|Flank him!
taunt_3|awb|-200|Move up, move up!
taunt_4|kal16|-300|He's pinned down!
taunt_5|rms|-150|Cover me!
taunt_6|awb|-250|Push forward!
LINES
ls -l "$out"
