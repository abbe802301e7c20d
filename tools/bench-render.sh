#!/usr/bin/env bash
# Drawing figures as ratios, each mode a separate process, the modes in turn run after run (a shared machine's
# speed drifts; ratios taken within one round hold better than absolute times). Needs Xvfb and a Release build.
#   tools/bench-render.sh [rounds] [frames] [WIDTHxHEIGHT]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
frames=${2:-300}
window=${3:-}
dll=src/Zorvane.Desktop/bin/Release/net10.0/Zorvane.dll
[ -f "$dll" ] || { echo "build first: dotnet build Zorvane.slnx -c Release" >&2; exit 1; }
data=$(mktemp -d); trap 'rm -rf "$data"' EXIT
win=(); [ -n "$window" ] && win=(--window "$window")

# The mean frame time in ms of one run, from its last line ("render mean=...").
mean() {
  local line
  line=$(ZORVANE_DATA_DIR="$data" SDL_AUDIODRIVER=dummy xvfb-run -a -s "-screen 0 1200x2000x24" \
    dotnet "$dll" "${win[@]}" --bench-render "$frames" "$@" 2>/dev/null | tail -n 1)
  case "$line" in "render mean="*) echo "$line" >&2; line=${line#render mean=}; echo "${line%% *}" ;; *) echo "bench failed: $*: $line" >&2; exit 1 ;; esac
}

# Each song's densest moment (the first frame with its peak of live bullets, from
# `tools/Zorvane.Sim run --song <namespace> --invincible`): 60 frames before it to 60 after.
songs=(TurkishMarch:8800 RainbowSocialism:3632 Calc:914)

echo "cores: $(nproc), window: ${window:-default}, $frames frames a run (songs: 120 around the densest frame), $rounds rounds, $(date -u +%Y-%m-%d)"
printf '%-5s %10s %10s %10s' round clear-only empty 10000
for s in "${songs[@]}"; do printf ' %16s' "${s%%:*}"; done
printf '   %11s %11s %12s\n' empty/clear 10000/empty densest/empty
for r in $(seq 1 "$rounds"); do
  c=$(mean --bench-clear-only)
  e=$(mean --bench-bullets 0)
  t=$(mean --bench-bullets 10000)
  printf '%-5s %7s ms %7s ms %7s ms' "$r" "$c" "$e" "$t"
  worst=0
  for s in "${songs[@]}"; do
    f=$(frames=120 mean --song "${s%%:*}" --start-frame $(( ${s##*:} - 60 )))
    printf ' %13s ms' "$f"
    worst=$(awk "BEGIN{print ($f > $worst) ? $f : $worst}")
  done
  printf '   %11s %11s %12s\n' "$(awk "BEGIN{printf \"%.2f\", $e/$c}")" "$(awk "BEGIN{printf \"%.2f\", $t/$e}")" "$(awk "BEGIN{printf \"%.2f\", $worst/$e}")"
done
