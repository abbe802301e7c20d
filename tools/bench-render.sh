#!/usr/bin/env bash
# Drawing figures as ratios, each mode a separate process, the modes in turn run after run (a shared machine's
# speed drifts; ratios taken within one round hold better than absolute times). Each round prints the mean frame
# times and their ratios, then the processor time per frame of all threads (the software rasterizer's included),
# which a busy machine disturbs far less than the wall clock. Needs Xvfb and a Release build.
#   tools/bench-render.sh [rounds] [frames] [WIDTHxHEIGHT]
# Without WIDTHxHEIGHT the game opens its default window on the virtual display: 516x918 on the default display of
# 1920x1080, the commonest desktop screen. ZORVANE_BENCH_DISPLAY=WIDTHxHEIGHT sets another display (the default
# window is about 85 % of its height: 956x1700 on 1200x2000); a given window gets a display just large enough.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
frames=${2:-300}
window=${3:-}
dll=src/Zorvane.Desktop/bin/Release/net10.0/Zorvane.dll
[ -f "$dll" ] || { echo "build first: dotnet build Zorvane.slnx -c Release" >&2; exit 1; }
data=$(mktemp -d); trap 'rm -rf "$data"' EXIT
# Each run plays as a first play with its own empty data folder (the stage shows its controls hint for a player's
# first plays: a shared folder would draw it in the first runs only).
win=(); [ -n "$window" ] && win=(--window "$window")
display=${ZORVANE_BENCH_DISPLAY:-}
if [ -z "$display" ]; then
  if [ -n "$window" ]; then display="$(( ${window%x*} + 120 ))x$(( ${window#*x} + 80 ))"; else display=1920x1080; fi
fi

# "<mean ms> <processor ms>" of one run, from its last line ("render mean=...") and its "processor time" line.
mean() {
  local out line cpu
  local run; run=$(mktemp -d -p "$data")
  out=$(ZORVANE_DATA_DIR="$run" SDL_AUDIODRIVER=dummy xvfb-run -a -s "-screen 0 ${display}x24" \
    dotnet "$dll" "${win[@]}" --bench-render "$frames" "$@" 2>/dev/null)
  line=$(tail -n 1 <<<"$out")
  cpu=$(awk '/^processor time/ {print $3}' <<<"$out")
  [ -s "$data/window" ] || awk '/^bench-render/ {sub(/,$/, "", $5); print $5; exit}' <<<"$out" >"$data/window"
  case "$line" in "render mean="*) echo "$line" >&2; line=${line#render mean=}; echo "${line%% *} ${cpu:-0}" ;; *) echo "bench failed: $*: $line" >&2; exit 1 ;; esac
}
ratio() { awk "BEGIN{printf \"%.2f\", $1/$2}"; }

# Each song's densest moment (the first frame with its peak of live bullets, from
# `tools/Zorvane.Sim run --song <namespace> --invincible`): 60 frames before it to 60 after.
songs=(TurkishMarch:8800 RainbowSocialism:3632 Calc:914)

echo "cores: $(nproc), display: $display, window: ${window:-default}, $frames frames a run (songs: 120 around the densest frame), $rounds rounds, $(date -u +%Y-%m-%d)"
printf '%-5s %10s %10s %10s' round clear-only empty 10000
for s in "${songs[@]}"; do printf ' %16s' "${s%%:*}"; done
printf '   %11s %11s %12s\n' empty/clear 10000/empty densest/empty
for r in $(seq 1 "$rounds"); do
  m=$(mean --bench-clear-only); read -r c cc <<<"$m"
  m=$(mean --bench-bullets 0); read -r e ec <<<"$m"
  m=$(mean --bench-bullets 10000); read -r t tc <<<"$m"
  printf '%-5s %7s ms %7s ms %7s ms' "$r" "$c" "$e" "$t"
  worst=0; worstc=0; cpus=()
  for s in "${songs[@]}"; do
    m=$(frames=120 mean --song "${s%%:*}" --start-frame $(( ${s##*:} - 60 ))); read -r f fc <<<"$m"
    printf ' %13s ms' "$f"
    worst=$(awk "BEGIN{print ($f > $worst) ? $f : $worst}")
    worstc=$(awk "BEGIN{print ($fc > $worstc) ? $fc : $worstc}")
    cpus+=("$fc")
  done
  printf '   %11s %11s %12s\n' "$(ratio "$e" "$c")" "$(ratio "$t" "$e")" "$(ratio "$worst" "$e")"
  printf '%-5s %7s ms %7s ms %7s ms' "cpu" "$cc" "$ec" "$tc"
  for fc in "${cpus[@]}"; do printf ' %13s ms' "$fc"; done
  printf '   %11s %11s %12s\n' "$(ratio "$ec" "$cc")" "$(ratio "$tc" "$ec")" "$(ratio "$worstc" "$ec")"
done
echo "the game's window: $(cat "$data/window" 2>/dev/null) on a $display display"
