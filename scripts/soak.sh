#!/usr/bin/env bash
# Soak run: the desktop app under xvfb-run for 10 minutes on the scan view with the virtual camera
# and, at the same time, in a second instance on an open video channel (card 3 of the demo deck).
# The resident size of each is sampled every 10 s; a run passes when it stays within 100 MB of its
# size after the first minute. Not part of test.sh: it takes the whole 10 minutes.
#   scripts/soak.sh            (SOAK_MINUTES=N for another length, SOAK_LIMIT_MB=N for another bound)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/deps.sh
zentrova_check_dotnet
zentrova_ensure_packages "${ZENTROVA_RUN_PACKAGES[@]}" "${ZENTROVA_TEST_PACKAGES[@]}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

minutes=${SOAK_MINUTES:-10}
limit=${SOAK_LIMIT_MB:-100}
seconds=$((minutes * 60))
out=artifacts/soak
mkdir -p "$out"
echo "Building the app..."
dotnet build src/Zentrova.Desktop/Zentrova.Desktop.csproj -c Release -o "$out/app" -v quiet -nologo >"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 1; }

ports=(--EmbeddedServer:ChannelPort 0 --EmbeddedServer:QuizPort 0 --EmbeddedServer:FilesPort 0)

# soak NAME SCRIPT: one instance; prints "NAME PASS|FAIL ..." as its last line.
soak() {
  local name=$1 script=$2
  local data log samples
  data=$(mktemp -d)
  log="$out/$name.log"
  samples="$out/$name.rss"
  # A first start generates the demo content; it is not part of the soak.
  xvfb-run -a dotnet "$out/app/zentrova.dll" --data "$data" "${ports[@]}" --frames 10 >"$log" 2>&1 || true
  xvfb-run -a dotnet "$out/app/zentrova.dll" --data "$data" "${ports[@]}" \
    --script "$script; wait $((seconds + 30)); quit" >>"$log" 2>&1 &
  local runner=$! pid="" t=0
  for _ in $(seq 1 100); do
    pid=$(pgrep -f "^dotnet $out/app/zentrova.dll --data $data " | head -1 || true)
    [ -n "$pid" ] && break
    sleep 0.2
  done
  [ -z "$pid" ] && { echo "$name FAIL the program did not start (see $log)"; return; }
  : >"$samples"
  local base="" worst=0 rss
  while [ $t -le $seconds ]; do
    rss=$(awk '/VmRSS/ {print int($2 / 1024)}' "/proc/$pid/status" 2>/dev/null || true)
    [ -z "$rss" ] && { echo "$name FAIL the program ended after $t s (see $log)"; return; }
    echo "$t $rss" >>"$samples"
    if [ $t -ge 60 ]; then
      [ -z "$base" ] && base=$rss
      local d=$((rss - base)); d=${d#-}
      [ $d -gt $worst ] && worst=$d
    fi
    sleep 10
    t=$((t + 10))
  done
  kill "$pid" 2>/dev/null || true
  wait "$runner" 2>/dev/null || true
  local first last
  first=$(awk 'NR==1 {print $2}' "$samples")
  last=$(awk 'END {print $2}' "$samples")
  local verdict=PASS
  [ $worst -gt "$limit" ] && verdict=FAIL
  echo "$name $verdict resident MB: at 0 s $first, after the first minute $base, at $seconds s $last, largest change after the first minute $worst (bound $limit)"
  grep -h "Rendimiento" "$log" | tail -1 || true
}

echo "Soaking for $minutes minutes (two instances at once), load average $(cut -d' ' -f1-3 /proc/loadavg)..."
soak scan "wait 1; press SalirDelMenuVideos; wait 2; stats 30" >"$out/scan.result" &
first=$!
soak video "wait 1; press SalirDelMenuVideos; card 3; wait 2; press ButtonScan; wait 10; stats 30" >"$out/video.result" &
second=$!
wait $first $second || true
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
cat "$out/scan.result" "$out/video.result"
echo "Samples (seconds, resident MB): $out/scan.rss, $out/video.rss; logs: $out/scan.log, $out/video.log"
! grep -q " FAIL " "$out/scan.result" "$out/video.result"
