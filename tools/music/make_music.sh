#!/usr/bin/env bash
# Renders the lullaby (make_music.py) and encodes it as the looping music_loop.ogg of the game,
# with a soft room and its level brought to about -12 dBFS RMS.
# Usage: tools/music/make_music.sh
# Needs: python3 (standard library only), sox with OGG support (Debian: sox libsox-fmt-all).
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
out="$repo/content/Resources/Sounds/NonLanguage"
target_rms=-12

for tool in python3 sox; do
    command -v "$tool" >/dev/null || { echo "make_music: $tool is not installed" >&2; exit 1; }
done

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

len="$(python3 "$here/make_music.py" "$work/dry.wav")"
# The piece goes through the room three times and the middle pass is kept, so the reverb tail
# of the last bar is already ringing at the first: the loop has no seam.
sox "$work/dry.wav" "$work/dry.wav" "$work/dry.wav" "$work/wet3.wav" \
    highpass 35 lowpass 7000 reverb 45 60 70 80 10 -3 \
    compand 0.08,0.6 6:-40,-40,-25,-22,-10,-12,0,-8 0 -20 0.1
sox "$work/wet3.wav" "$work/wet.wav" trim "${len}s" "${len}s"

# Level: bring the RMS to the target, but never let the peak pass -1.5 dBFS (the encoder adds a little).
read -r rms peak < <(sox "$work/wet.wav" -n stats 2>&1 | awk '/^RMS lev dB/ { r = $4 } /^Pk lev dB/ { p = $4 } END { print r, p }')
gain="$(awk -v r="$rms" -v p="$peak" -v t="$target_rms" 'BEGIN { g = t - r; if (p + g > -1.5) g = -1.5 - p; printf "%.2f", g }')"
sox "$work/wet.wav" -C 3 "$out/music_loop.ogg" gain "$gain"
printf 'make_music: music_loop.ogg, %s samples (%.1f s), gain %s dB\n' "$len" "$(awk -v n="$len" 'BEGIN { print n / 22050 }')" "$gain"
