#!/bin/sh
# Makes every voice the game ships, into src/Tarnwick.Game/content/audio/voices/:
#   commentary/  the radio lines (make_voices.sh, from lines.txt)
#   cries/       the soldiers' death cries and the player's pain and death (make_cries.sh)
#   soldiers/    the soldiers' alert calls and taunts (make.sh)
# Needs flite and sox (apt-get install -y flite sox). The files are committed; run this only after changing a line.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
bash "$here/make_voices.sh"
sh "$here/make_cries.sh"
sh "$here/make.sh"
