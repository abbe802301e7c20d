#!/usr/bin/env bash
# Starts a PulseAudio server with a null sink (it consumes samples at the real rate) so the audio tests can play
# without a sound card. Installs nothing. Safe to run again: exits at once when our server already answers.
# Prints the XDG_RUNTIME_DIR to use; the tests look in the same place ($ZORVANE_PULSE_DIR or /tmp/zorvane-pulse).
set -euo pipefail
dir="${ZORVANE_PULSE_DIR:-/tmp/zorvane-pulse}"
mkdir -p "$dir"
chmod 700 "$dir"
export XDG_RUNTIME_DIR="$dir"
# As root, pulseaudio refuses to start in user mode unless HOME and the runtime folder are its own; keep its
# state and cookie in the same private folder.
export HOME="${HOME:-$dir}"
export PULSE_RUNTIME_PATH="$dir/pulse"
export PULSE_STATE_PATH="$dir/state"
export PULSE_COOKIE="$dir/cookie"
command -v pulseaudio >/dev/null || { echo "pulseaudio is not installed" >&2; exit 2; }
if pulseaudio --check 2>/dev/null; then echo "$dir"; exit 0; fi
pulseaudio --daemonize=yes --exit-idle-time=-1 -n --system=false --disallow-exit --use-pid-file=yes \
  --load="module-null-sink sink_name=null" --load="module-native-protocol-unix" \
  --log-target=file:"$dir/pulse.log" >/dev/null 2>&1 || { cat "$dir/pulse.log" >&2 2>/dev/null; exit 1; }
for _ in $(seq 1 50); do
  if [ -S "$dir/pulse/native" ]; then echo "$dir"; exit 0; fi
  sleep 0.1
done
echo "pulseaudio did not open $dir/pulse/native" >&2
cat "$dir/pulse.log" >&2 2>/dev/null || true
exit 1
