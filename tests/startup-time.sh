#!/bin/bash
# Start-up to the welcome screen on a second start (consent given before), ten runs in the window:
# per run, seconds from the launch to the splash's start line, the skip (Space every 10 ms), the welcome
# screen loaded and the loading panel done. Run on an X display after a Release build:
#   xvfb-run -a -s "-screen 0 1280x720x24" tests/startup-time.sh [GAME_DLL]
DLL=${1:-$(dirname "$0")/../src/Grendar.Desktop/bin/Release/net10.0/Grendar.Desktop.dll}; DATA=$(mktemp -d)
dotnet "$DLL" --headless --frames 10 --accept-privacy --data-dir "$DATA" >/dev/null 2>&1
for run in $(seq 1 10); do
  : > $DATA/log/grendar.log
  t0=$(date +%s.%N)
  dotnet "$DLL" --data-dir "$DATA" >/dev/null 2>&1 &
  game=$!
  for i in $(seq 1 400); do
    w=$(xdotool search --pid $game 2>/dev/null | head -n 1)
    if [ -n "$w" ]; then xdotool key --window $w space 2>/dev/null; fi
    grep -q "scene 'WelcomeScene' loaded" $DATA/log/grendar.log 2>/dev/null && break
    sleep 0.01
  done
  for i in $(seq 1 400); do grep -q "loading finished" $DATA/log/grendar.log && break; sleep 0.02; done
  kill -TERM $game; wait $game
  python3 - "$t0" "$DATA/log/grendar.log" <<'PY'
import sys,datetime
t0=float(sys.argv[1]); lines=open(sys.argv[2]).read().splitlines()
def at(s):
    for l in lines:
        if s in l:
            d=datetime.datetime.strptime(l[:23],"%Y-%m-%d %H:%M:%S.%f").replace(tzinfo=datetime.timezone.utc)
            return d.timestamp()-t0
    return float('nan')
print("%.3f %.3f %.3f %.3f" % (at("starting at scene"), at("splash skipped"), at("scene 'WelcomeScene' loaded"), at("loading finished")))
PY
done
