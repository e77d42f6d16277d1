#!/usr/bin/env bash
# The screens CI compares with a picture kept in .ci/baselines/ (one NAME.png each, NAME as the play saved it in
# artifacts/). Screens that hold no clock and no chance, so a run shows them the same every time (the map: its
# picture is the middle of five, .ci/shot-play's SHOT_MEDIAN, which leaves out the falling snow).
#
#   .ci/baselines.sh compare [NAME...]   each kept picture against artifacts/NAME.png; a difference past the tolerance
#                                        fails and leaves artifacts/NAME-diff.png (the changed pixels in red)
#   .ci/baselines.sh refresh [NAME...]   keeps artifacts/NAME.png as the new picture (every kept one when none named),
#                                        after a deliberate change of the look and a run that saved the screens
#
# Without names, compare takes every kept picture; BASELINES_PRESENT_ONLY=1 skips those the run did not save (a
# run of some jobs only, CI_JOBS). A pixel counts as changed when a channel differs by more than BASELINE_FUZZ
# (5%); the screen differs when more than BASELINE_MAX_PIXELS (200) pixels changed (a glyph's edge drawn otherwise).
# A kept NAME.region says what of the screen is compared: its first line the window's rectangle (WxH+X+Y, the map
# behind it drifts), each further line "blank X0,Y0 X1,Y1" a part of it that differs by design (a new player's id);
# both in pixels of the whole screen.
set -euo pipefail
cd "$(dirname "$0")/.."
kept=.ci/baselines art=artifacts
fuzz=${BASELINE_FUZZ:-5%} max=${BASELINE_MAX_PIXELS:-200}
mode=${1:-}
[ $# -eq 0 ] || shift
names=("$@")
if [ ${#names[@]} -eq 0 ]; then
  for f in "$kept"/*.png; do [ -e "$f" ] && names+=("$(basename "$f" .png)"); done
fi

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

# region FILE IN OUT: IN with the parts FILE blanks painted black, cut to FILE's rectangle.
region() {
  local crop="" line draws=()
  while read -r line; do
    [ -n "$line" ] || continue
    if [ -z "$crop" ]; then crop=$line; continue; fi
    case "$line" in
      blank\ *) draws+=(-draw "rectangle ${line#blank }") ;;
      *) echo "baselines: $1: '$line' is neither a rectangle to compare nor 'blank X0,Y0 X1,Y1'" >&2; exit 2 ;;
    esac
  done < "$1"
  convert "$2" -fill black "${draws[@]}" -crop "$crop" +repage "$3"
}

case "$mode" in
  refresh)
    mkdir -p "$kept"
    for n in "${names[@]}"; do
      [ -f "$art/$n.png" ] || { echo "baselines: no artifacts/$n.png to keep: run the play that saves it first" >&2; exit 1; }
      cp "$art/$n.png" "$kept/$n.png"
      echo "baseline kept: $kept/$n.png"
    done
    ;;
  compare)
    failed=()
    for n in "${names[@]}"; do
      shot="$art/$n.png" base="$kept/$n.png" diff="$art/$n-diff.png"
      rm -f "$diff"
      [ -f "$base" ] || { echo "baseline $n: no kept picture $base" >&2; failed+=("$n"); continue; }
      if [ ! -f "$shot" ]; then
        [ "${BASELINES_PRESENT_ONLY:-}" = 1 ] && continue
        echo "baseline $n: the run saved no $shot" >&2; failed+=("$n"); continue
      fi
      if [ "$(identify -format '%wx%h' "$shot")" != "$(identify -format '%wx%h' "$base")" ]; then
        echo "baseline $n: $(identify -format '%wx%h' "$shot") pixels, the kept picture has $(identify -format '%wx%h' "$base")" >&2
        failed+=("$n"); continue
      fi
      a=$shot b=$base
      if [ -f "$kept/$n.region" ]; then
        a="$tmp/$n-shot.png" b="$tmp/$n-kept.png"
        region "$kept/$n.region" "$shot" "$a"
        region "$kept/$n.region" "$base" "$b"
      fi
      # compare prints the count of changed pixels on standard error and exits 1 when there are any.
      changed=$(compare -metric AE -fuzz "$fuzz" "$a" "$b" "$diff" 2>&1 >/dev/null || true)
      changed=${changed%% *}
      if ! [[ "$changed" =~ ^[0-9]+$ ]]; then
        echo "baseline $n: compare failed: $changed" >&2; failed+=("$n"); continue
      fi
      if [ "$changed" -gt "$max" ]; then
        echo "baseline $n: $changed pixels differ from $base (at most $max may): see $diff" >&2
        failed+=("$n")
      else
        rm -f "$diff"
        echo "baseline ok: $n ($changed pixels differ)"
      fi
    done
    if [ ${#failed[@]} -gt 0 ]; then
      echo "screens that differ from their baselines: ${failed[*]}" >&2
      echo "(a deliberate change of their look: .ci/baselines.sh refresh ${failed[*]}, after a run that saved them)" >&2
      exit 1
    fi
    ;;
  *)
    echo "usage: .ci/baselines.sh compare|refresh [NAME...]" >&2
    exit 2
    ;;
esac
