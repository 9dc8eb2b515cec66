#!/usr/bin/env bash
# Builds everything and runs every test project. Window tests need a display: without one the
# run goes through xvfb-run. Sound needs a device: the ALSA null device stands in for one.
# The last line is "N passed, N failed" over all test projects.
set -uo pipefail
cd "$(dirname "$0")"

if [ -z "${ALSA_CONFIG_PATH:-}" ]; then
  alsa_conf="$(mktemp -t orvankite-alsa.XXXXXX.conf)"
  printf 'pcm.!default { type null }\nctl.!default { type null }\n' > "$alsa_conf"
  export ALSA_CONFIG_PATH="$alsa_conf"
fi

dotnet build OrvanKite.sln -c Debug -nologo -v quiet || { echo "0 passed, 1 failed"; exit 1; }

runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x1024x24")
fi

log="$(mktemp -t orvankite-test.XXXXXX.log)"
"${runner[@]}" dotnet test OrvanKite.sln --no-build -nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

passed=0; failed=0
while read -r f p; do
  failed=$((failed + f)); passed=$((passed + p))
done < <(sed -nE 's/.*Failed: +([0-9]+), Passed: +([0-9]+),.*/\1 \2/p' "$log")
rm -f "$log"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
exit "$status"
