#!/usr/bin/env bash
# Checks the game's sound files: every voice line in both languages, every effect and the music
# exist, decode, are neither silent nor clipped, have a sensible length, and every loop wraps
# without a click (the step from the last sample to the first is no bigger than the steps around it).
# Usage: tools/check_sounds.sh        Exit status 0 when all is well, 1 with the problems listed.
# Needs: sox with OGG support, python3.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
sounds="$(cd "$here/.." && pwd)/content/Resources/Sounds"

voices="cr_1 cr_2 cr_3 grumbo_1 grumbo_2 grumbo_3 loppa_1 loppa_2 loppa_3 owl_1 owl_2 owl_3
murko_1 murko_2 murko_3 tobo_1 tobo_2 tobo_3 rabbit_1 rabbit_2 rabbit_3 roo_1 roo_2 roo_3
fribo_1 fribo_2 fribo_3 add1 add2 add3 add4 add5 add6 add7 add8 add9 add10 add11 add12 add13
add14 add15 add16 add17 game_with_gorhok1 game_with_gorhok2 fribo_4"

effects="buttons choose chr_backgroung chr_fight chr_fly_train chr_take_animal_0 chr_take_animal_1
chr_turn_off_light gr_backgroung gr_balloon gr_go_bed gr_hvost gr_turn_off_light loppa_go_bed
loppa_swings_loop loppa_take_object_Chair loppa_take_object_Frame loppa_turn_off_light
krolik_go_bed krolik_hands krolik_take_object krolik_tic_tak_backgroung_loop krolik_turn_off_light
owl_background owl_firewood_01 owl_firewood_02 owl_go_bed owl_take_book pig_close_door pig_go_bed
pig_tap_balloon pig_tic_tak_backgroung pig_turn_off_light tobo_bees_backgroung tobo_go_bed
tobo_honey tobo_tap_bee tobo_turn_off_light ru_jump ru_light_off ru_show_stars start
friba_burst_balloon_01 friba_burst_balloon_02 friba_flowers friba_go_bed friba_turn_off_light"

loops="chr_backgroung gr_backgroung loppa_swings_loop krolik_tic_tak_backgroung_loop owl_background
pig_tic_tak_backgroung tobo_bees_backgroung music_loop"

problems=0
fail() { echo "FAIL $*"; problems=$((problems + 1)); }

# file kind(voice|effect|loop|music)
check() {
    local file="$1" kind="$2" rel="${1#"$sounds"/}"
    if [ ! -f "$file" ]; then fail "missing: $rel"; return; fi
    local info
    if ! info="$(sox --i "$file" 2>&1)"; then fail "does not decode: $rel: $info"; return; fi
    local rate len peak
    rate="$(sox --i -r "$file")"
    len="$(sox --i -D "$file")"
    peak="$(sox "$file" -n stats 2>&1 | awk '/^Pk lev dB/ { print $4 }')"
    case "$rate" in 22050|44100) ;; *) fail "$rel: sample rate $rate (want 22050 or 44100)" ;; esac
    local min max
    case "$kind" in
        voice)  min=0.8;  max=4.5 ;;
        effect) min=0.1;  max=2.5 ;;
        loop)   min=1.0;  max=20 ;;
        music)  min=60;   max=600 ;;
    esac
    awk -v l="$len" -v a="$min" -v b="$max" 'BEGIN { exit !(l >= a && l <= b) }' \
        || fail "$rel: length $len s outside $min..$max s"
    awk -v p="$peak" 'BEGIN { exit !(p != "-inf" && p > -20) }' || fail "$rel: nearly silent (peak $peak dB)"
    awk -v p="$peak" 'BEGIN { exit !(p < -0.5) }' || fail "$rel: too loud or clipped (peak $peak dB)"
    if [ "$kind" = loop ] || [ "$kind" = music ]; then
        local wrap
        if ! wrap="$(sox "$file" -t f32 -e floating-point - | python3 -c '
import array, math, sys
channels, rate = int(sys.argv[1]), int(sys.argv[2])
data = array.array("f")
data.frombytes(sys.stdin.buffer.read())
window = rate // 50  # 20 ms either side of the wrap
for c in range(channels):
    x = data[c::channels]
    steps = [abs(x[i + 1] - x[i]) for i in range(len(x) - window, len(x) - 1)]
    steps += [abs(x[i + 1] - x[i]) for i in range(0, window)]
    wrap, near = abs(x[0] - x[-1]), max(steps)
    if wrap > max(2.0 * near, 0.003):
        print(f"channel {c}: step {wrap:.4f} at the wrap, at most {near:.4f} around it")
        sys.exit(1)
    edge = int(0.25 * rate)
    for part, name in ((x[:edge], "start"), (x[-edge:], "end")):
        rms = math.sqrt(sum(v * v for v in part) / len(part))
        if rms < 10 ** (-60 / 20):
            print(f"channel {c}: silent at the {name} (a loop should not fade out)")
            sys.exit(1)
' "$(sox --i -c "$file")" "$rate")"; then
            fail "$rel: loop seam: $wrap"
        fi
    fi
}

for name in $voices; do
    for lang in English Russian; do check "$sounds/MultiLanguage/$lang/$name.ogg" voice; done
done
for name in $effects; do
    kind=effect
    for l in $loops; do [ "$l" = "$name" ] && kind=loop; done
    check "$sounds/NonLanguage/$name.ogg" "$kind"
done
check "$sounds/NonLanguage/music_loop.ogg" music

# The game finds clips by their lower-case name, so two files of a folder must not differ by case only.
for dir in "$sounds/MultiLanguage/English" "$sounds/MultiLanguage/Russian" "$sounds/NonLanguage"; do
    dups="$(find "$dir" -maxdepth 1 -name '*.ogg' -printf '%f\n' | tr '[:upper:]' '[:lower:]' | sort | uniq -d)"
    [ -z "$dups" ] || fail "${dir#"$sounds"/}: names that differ only by case: $dups"
done

total=$(( $(echo $voices | wc -w) * 2 + $(echo $effects | wc -w) + 1 ))
if [ "$problems" -gt 0 ]; then
    echo "check_sounds: $problems problem(s) in $total sounds"
    exit 1
fi
echo "check_sounds: all $total sounds present and sound"
