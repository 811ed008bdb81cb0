#!/bin/bash
# A first start in the window, driven only by X key and mouse events, with a screenshot of every
# screen: splash, consent, loading, welcome, map choice, grassland battle, pause, save into slot 2,
# back to the welcome screen (house video and icon), load panel, the resumed battle.
# Run it on an X display (xvfb-run -a -s "-screen 0 1920x1080x24" ...) after a Release build:
#   tests/window-walkthrough.sh WIDTH HEIGHT OUTDIR BACKEND_URL [GAME_DLL]
W=$1; H=$2; OUT=$3; BACKEND=$4
DLL=${5:-$(dirname "$0")/../src/Grendar.Desktop/bin/Release/net10.0/Grendar.Desktop.dll}
# Points are given on the 1280x720 layout; the interface scales with the geometric mean of the two
# ratios and stays centred.
S=$(python3 -c "print((($W/1280)*($H/720))**0.5)")
PX() { python3 -c "print(int(round($W/2+($1-640)*$S)))"; }
PY() { python3 -c "print(int(round($H/2+($1-360)*$S)))"; }
# While the banner shows along the bottom (its band a tenth of the height, 50 to 90 px), the interface
# shrinks into the rest of the window: the same point, on a screen with the banner up.
B=$(python3 -c "print(min(90,max(50,round($H*0.1))))")
BX() { python3 -c "print(int(round($W/2+($1-640)*$S*($H-$B)/$H)))"; }
BY() { python3 -c "print(int(round(($H-$B)/2+($1-360)*$S*($H-$B)/$H)))"; }
mkdir -p $OUT; DATA=$(mktemp -d)
dotnet "$DLL" --backend $BACKEND --data-dir "$DATA" --seed 7 --report $OUT/report.json > $OUT/stdout.txt 2>&1 &
game=$!
win=
for i in $(seq 1 240); do win=$(xdotool search --pid $game 2>/dev/null | head -n 1); [ -n "$win" ] && break; sleep 0.25; done
[ -z "$win" ] && { echo "no window"; exit 3; }
if [ "$W" != 1280 ]; then xdotool windowsize $win $W $H; xdotool windowmove $win 0 0; fi
click() { xdotool mousemove $(PX $1) $(PY $2); sleep 0.3; xdotool click 1; sleep 0.8; }
bclick() { xdotool mousemove $(BX $1) $(BY $2); sleep 0.3; xdotool click 1; sleep 0.8; }
key() { xdotool keydown $1; sleep 0.12; xdotool keyup $1; sleep 0.7; }
shot() { import -window root $OUT/$1.png; }
sleep 1.0; shot 01-splash
sleep 2.5; shot 02-privacy
click 820 628          # Accept
sleep 0.4; shot 03-loading
sleep 2.5; shot 04-welcome
key Down; shot 05-welcome-focus
bclick 640 365         # Play
shot 06-map-choice
bclick 275 510         # grassland: New battle
sleep 4; shot 07-battle
key Escape; shot 08-pause
key Escape
sleep 1
click 965 38           # save
shot 09-save-panel
click 640 358          # slot 2
sleep 0.5; shot 10-saved
click 640 535          # close
key Escape; bclick 640 385  # pause panel (the banner is up): back to the welcome screen
sleep 2.5; shot 11-welcome-return
sleep 1.5; shot 12-welcome-return-later
key Escape             # closes a house-ad video if one is up
sleep 0.5
bclick 640 365         # Play
bclick 495 510         # grassland: Load battle
shot 13-load-panel
bclick 640 358         # slot 2
sleep 3; shot 14-resumed
key Escape; sleep 0.3; shot 15-resumed-pause
xdotool mousemove $(PX 640) $(PY 365)
kill -TERM $game
for i in $(seq 1 120); do kill -0 $game 2>/dev/null || break; sleep 0.25; done
wait $game; echo "exit $?"
cp $DATA/log/grendar.log $OUT/grendar.log
