#!/usr/bin/env bash
# Soak: the game plays N levels headless (default 2000) with autoplay; RSS is sampled every few seconds and the
# game logs its managed heap every 100 levels. Prints both series and the error lines.
# Usage: tools/reliability/soak.sh [levels] [--window]   (--window runs it in a window under xvfb-run for 30 minutes)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
levels="${1:-2000}"
mode="${2:-}"
out="$(mktemp -d)"
dotnet build -c Release "$root/src/Pelorin.Desktop" -o "$out/bin" -v q 2>&1 | grep -E " error " || true
mkdir -p "$out/data"
if [ "$mode" = "--window" ]; then
  xvfb-run -a "$out/bin/Pelorin.Desktop" --data-dir "$out/data" --autoplay 1000000 >"$out/stdout" 2>"$out/stderr" &
  limit=1800
else
  "$out/bin/Pelorin.Desktop" --headless --autoplay "$levels" --data-dir "$out/data" >"$out/stdout" 2>"$out/stderr" &
  limit=86400
fi
sleep 3
pid="$(pgrep -n -f "$out/bin/Pelorin.Desktop")"
start=$(date +%s)
echo "seconds rss_kb" >"$out/rss"
while kill -0 "$pid" 2>/dev/null; do
  el=$(( $(date +%s) - start ))
  echo "$el $(awk '/VmRSS/{print $2}' "/proc/$pid/status" 2>/dev/null)" >>"$out/rss"
  if [ "$el" -ge "$limit" ]; then kill -TERM "$pid"; fi
  sleep 5
done
wait || true
echo "== RSS (kB) over time:"; awk 'NR==1 || NR%6==2' "$out/rss"
echo "== managed heap:"; grep -h "autoplay: .* levels won" "$out/data/logs/pelorin.log"* | sed 's/^.*autoplay: //' || true
echo "== result:"; cat "$out/stdout"
echo "== error lines: $(grep -hc '\[error\]' "$out/data/logs/pelorin.log"* | paste -sd+ | bc)"
grep -h '\[error\]' "$out/data/logs/pelorin.log"* | head -5 || true
echo "(files in $out)"
