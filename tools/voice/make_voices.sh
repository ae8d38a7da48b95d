#!/usr/bin/env bash
# Speaks every line of lines.tsv in English and Russian with espeak-ng, one voice per
# character, softens it with sox and writes OGG Vorbis into the game's language folders.
# Usage: tools/voice/make_voices.sh [name ...]   (no names: every line)
# Needs: espeak-ng, sox with OGG support (Debian: espeak-ng sox libsox-fmt-all).
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
table="$here/lines.tsv"
out="$repo/content/Resources/Sounds/MultiLanguage"
rate=22050

for tool in espeak-ng sox; do
    command -v "$tool" >/dev/null || { echo "make_voices: $tool is not installed" >&2; exit 1; }
done

# speaker -> "variant pitch speed pitch-shift-cents". The variant colours the voice, espeak's pitch
# and speed give the character; sox shifts a few voices further than espeak's pitch range reaches.
voice_of() {
    case "$1" in
        bear)     echo "m3 22 128 -250" ;;  # low, slow, cosy
        donkey)   echo "m7 40 136 -100" ;;  # a little husky, friendly
        loppa)    echo "f2 52 134 0" ;;     # a mother: warm and calm
        owl)      echo "f5 42 128 0" ;;     # soft and wise
        pig)      echo "m2 78 138 250" ;;   # high and round
        rabbit)   echo "m4 65 146 150" ;;   # quick and bright
        joey)     echo "f3 80 140 300" ;;   # small child
        tiger)    echo "m1 62 148 100" ;;   # playful
        boy)      echo "f4 88 138 250" ;;   # a young boy
        narrator) echo "f1 48 132 0" ;;     # the kind voice of the shared lines
        *) echo "make_voices: unknown speaker '$1'" >&2; return 1 ;;
    esac
}

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out/English" "$out/Russian"

speak() { # lang-code folder name speaker text
    local code="$1" folder="$2" name="$3" speaker="$4" text="$5"
    local variant pitch speed shift
    read -r variant pitch speed shift < <(voice_of "$speaker")
    local raw="$work/$folder-$name.wav" dst="$out/$folder/$name.ogg"
    espeak-ng -v "$code+$variant" -p "$pitch" -s "$speed" -g 4 -w "$raw" "$text"
    # Trim the silence espeak leaves around the words, shift the pitch, cut rumble and harsh highs,
    # leave room for a short soft room tail, then fade the ends and bring the peak to -3 dBFS.
    # The reverb makes two channels; they are folded back to one before the level is set.
    sox "$raw" -C 3 "$dst" \
        gain -3 silence 1 0.01 0.3% reverse silence 1 0.01 0.3% reverse \
        pitch "$shift" \
        highpass 90 lowpass 6500 treble -4 4000 \
        pad 0.05 0.3 reverb 18 50 40 100 0 0 channels 1 rate "$rate" \
        fade t 0.02 reverse fade t 0.12 reverse \
        norm -3
}

only=("$@")
wanted() {
    [ ${#only[@]} -eq 0 ] && return 0
    local n; for n in "${only[@]}"; do [ "$n" = "$1" ] && return 0; done
    return 1
}

count=0
while IFS=$'\t' read -r name speaker english russian; do
    [ "$name" = "name" ] && continue   # the header row
    [ -z "$name" ] && continue
    wanted "$name" || continue
    speak en-us English "$name" "$speaker" "$english"
    speak ru Russian "$name" "$speaker" "$russian"
    count=$((count + 1))
done < "$table"
echo "make_voices: $count lines written in English and Russian under content/Resources/Sounds/MultiLanguage"
