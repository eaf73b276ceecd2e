#!/usr/bin/env bash
# The window's speed against the minimal Raylib-cs program, from one command: publishes both, then runs the game's
# --bench-frames run and the baseline drawing the load the game just reported, in interleaved pairs under Xvfb, and
# prints each run, the medians and the ratios (start-up to the first frame, frame p50/p95/p99; the game's frames are
# those of the match in play when it reports them, else all of its frames).
#
#   bench/window-ratio.sh [pairs] [-- game arguments]
#   bench/window-ratio.sh 5 -- play --level 201 --bot --seed 2
#
# Environment: FRAMES (default 1200), OUT (build folder, default /tmp/twinrise-window-ratio), NO_BUILD=1 reuses it.
set -euo pipefail
cd "$(dirname "$0")/.."

pairs=${1:-3}
shift || true
[ "${1:-}" = "--" ] && shift
game_args=("$@")
[ ${#game_args[@]} -eq 0 ] && game_args=(play --level 101 --bot --seed 2)
frames=${FRAMES:-1200}
out=${OUT:-/tmp/twinrise-window-ratio}
export TWINRISE_ASSETS="$PWD/assets"

if [ "${NO_BUILD:-0}" != 1 ]; then
  dotnet publish -c Release src/Twinrise.Desktop -o "$out/game" -v quiet -nologo >/dev/null
  dotnet publish -c Release bench/Twinrise.WindowBaseline -o "$out/baseline" -v quiet -nologo >/dev/null
fi

field() { # field NAME LINE-PREFIX FILE: the number after NAME on the line starting with the prefix
  awk -v name="$1" -v prefix="$2" 'index($0, prefix) == 1 { for (i = 1; i < NF; i++) if ($i == name) { print $(i + 1); exit } }' "$3"
}
startup() { awk '/^start-up to first frame:/ { print $5 }' "$1"; }

: >"$out/game.tsv"
: >"$out/baseline.tsv"
for pair in $(seq 1 "$pairs"); do
  data=$(mktemp -d)
  echo '{"consent":true,"setUtc":"2026-01-01T00:00:00Z"}' >"$data/ad-consent.json"
  xvfb-run -a -s "-screen 0 1280x1024x24" "$out/game/twinrise" "${game_args[@]}" --bench-frames "$frames" --data-dir "$data" \
    >"$out/game.txt" 2>"$out/game.err" || { cat "$out/game.err" >&2; exit 1; }
  rm -rf "$data"
  load=$(grep '^draw load per frame:' "$out/game.txt")
  baseline_args=(--frames "$frames")
  for name in sprites sprite-pixels glyphs glyph-pixels particles particle-pixels triangles; do
    baseline_args+=("--$name" "$(field "$name" 'draw load per frame:' "$out/game.txt")")
  done
  grep -q '^window: multisampled' "$out/game.txt" && baseline_args+=(--msaa)
  xvfb-run -a -s "-screen 0 1280x1024x24" "$out/baseline/window-baseline" "${baseline_args[@]}" >"$out/baseline.txt"
  for side in game baseline; do
    frames_line='frame ms:'
    grep -q '^match frame ms:' "$out/$side.txt" && frames_line='match frame ms:'
    printf '%s\t%s\t%s\t%s\n' "$(startup "$out/$side.txt")" "$(field p50 "$frames_line" "$out/$side.txt")" \
      "$(field p95 "$frames_line" "$out/$side.txt")" "$(field p99 "$frames_line" "$out/$side.txt")" >>"$out/$side.tsv"
  done
  echo "pair $pair: game     $(tr '\t' ' ' <<<"$(tail -1 "$out/game.tsv")")  (start-up ms, p50, p95, p99)"
  echo "        baseline $(tr '\t' ' ' <<<"$(tail -1 "$out/baseline.tsv")")  ${load#draw load per frame: }"
  grep -E '^(frame ms|allocated|peak|managed|window|match frame)' "$out/game.txt" | sed 's/^/        game /'
done

median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
echo
printf '%-22s %10s %10s %8s\n' "median of $pairs" game baseline ratio
column=1
for name in "start-up ms" "frame p50 ms" "frame p95 ms" "frame p99 ms"; do
  g=$(cut -f$column "$out/game.tsv" | median)
  b=$(cut -f$column "$out/baseline.tsv" | median)
  awk -v n="$name" -v g="$g" -v b="$b" 'BEGIN { printf "%-22s %10.2f %10.2f %7.2fx\n", n, g, b, (b > 0 ? g / b : 0) }'
  column=$((column + 1))
done
