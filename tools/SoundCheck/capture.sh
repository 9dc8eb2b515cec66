#!/usr/bin/env bash
# Plays the game under Xvfb with the sound card replaced by ALSA's file plugin piped into a
# reader that takes the sound at real-time speed, keeps the first seconds as a WAV and writes
# their loudness (dBFS every half second) beside it.
#   tools/SoundCheck/capture.sh [OUT.wav] [SECONDS] [FRAMES]
set -euo pipefail
cd "$(dirname "$0")/../.."
out="${1:-/tmp/orvankite-capture.wav}"; seconds="${2:-12}"; frames="${3:-900}"
conf="$(mktemp -t orvankite-alsa-file.XXXXXX.conf)"
data="$(mktemp -d -t orvankite-capture-data.XXXXXX)"
cat > "$conf" <<CONF
pcm.!default { type file; slave { pcm { type null } } file "|python3 $PWD/tools/SoundCheck/pace.py $out $seconds" format "wav" }
ctl.!default { type null }
CONF
ALSA_CONFIG_PATH="$conf" xvfb-run -a dotnet run --project src/App -- --frames "$frames" --data-dir "$data" >"$out.log" 2>&1
rm -rf "$conf" "$data"
sleep 1
cat "$out.loudness.txt"
