#!/usr/bin/env bash
# Synthesizes every effect and ambience loop (make_effects.py) and encodes them with sox as the
# game's OGG files in content/Resources/Sounds/NonLanguage.
# Usage: tools/effects/make_effects.sh [name ...]   (no names: every effect)
# Needs: python3 (standard library only), sox with OGG support (Debian: sox libsox-fmt-all).
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
out="$repo/content/Resources/Sounds/NonLanguage"

for tool in python3 sox; do
    command -v "$tool" >/dev/null || { echo "make_effects: $tool is not installed" >&2; exit 1; }
done

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"
python3 "$here/make_effects.py" "$work" "$@"

# A little room and a gentle top cut for everything; the reverb's two channels fold back to one.
room=(highpass 40 lowpass 7500 reverb 30 60 40 100 0 -4 channels 1)

count=0
for wav in "$work"/*.wav; do
    case "$wav" in *.x3.wav) continue ;; esac
    name="$(basename "$wav" .wav)"
    loop_len="$(awk -v n="$name" '$1 == n { print $2 }' "$work/loops.txt")"
    if [ -n "$loop_len" ]; then
        # A loop goes through the room three times in a row and only the middle pass is kept:
        # its start already carries the reverb tail of the pass before, so the wrap is seamless.
        # Ambience sits lower than the one-shots.
        sox "$wav" "$wav" "$wav" "$work/$name.x3.wav" "${room[@]}"
        sox "$work/$name.x3.wav" -C 3 "$out/$name.ogg" trim "${loop_len}s" "${loop_len}s" norm -9
    else
        # One-shots: room for the tail, then the trailing near-silence is cut and the end faded.
        sox "$wav" -C 3 "$out/$name.ogg" pad 0 0.4 "${room[@]}" \
            reverse silence 1 0.005 -60d reverse fade t 0.003 reverse fade t 0.04 reverse norm -6
    fi
    count=$((count + 1))
done
echo "make_effects: $count effects written to content/Resources/Sounds/NonLanguage"
