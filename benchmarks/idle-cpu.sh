#!/usr/bin/env bash
# Processor time of the real window under a virtual screen: 20 s at rest on level 5, and 20 s of play on it
# (a drop every 1.5 s, chains and all), each with the window drawing every frame (--always-draw, the way it
# was before it learnt to idle) and as it now runs. All four in one run, before and after side by side.
#
#   bash benchmarks/idle-cpu.sh [SECONDS]        (needs Xvfb and xdotool; SECONDS defaults to 20)
#
# The game's figure is the processor time of its process (all threads: software rendering included); the
# virtual screen's is given beside it, as a real display server would also work for every frame.
set -euo pipefail
cd "$(dirname "$0")/.."
secs=${1:-20}
for tool in Xvfb xdotool; do command -v $tool >/dev/null || { echo "idle-cpu: needs $tool"; exit 1; }; done

dotnet build src/GearSort.Desktop -c Release -v q -nologo >/dev/null
bin=$(ls -d src/GearSort.Desktop/bin/Release/net*/ | head -1)
tick=$(getconf CLK_TCK)
work=$(mktemp -d)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

free_display() {
  for n in $(seq 140 199); do
    [ -e /tmp/.X11-unix/X$n ] || [ -e /tmp/.X$n-lock ] || [ -e "$work/d$n" ] || { touch "$work/d$n"; echo $n; return; }
  done
  return 1
}

# User and system ticks of a process, all its threads.
ticks() { awk '{ print $14 + $15 }' /proc/$1/stat; }
seconds() { awk -v t="$1" -v k="$tick" 'BEGIN { printf "%.2f", t / k }'; }

# The window's plate on offer waits at (270, 856) of a 540 x 960 window; the columns stand 85 px apart.
drop() {
  local wid=$1 x=$2
  xdotool mousemove --window "$wid" 270 856 mousedown 1
  for i in 1 2 3 4 5 6 7 8; do
    xdotool mousemove --window "$wid" $((270 + (x - 270) * i / 8)) 856
    sleep 0.02
  done
  sleep 0.05
  xdotool mouseup 1
}

# One window on a virtual screen of its own: "before" draws every frame, "after" idles at rest; "rest" leaves
# it alone, "play" drops a plate every 1.5 s. Prints the game's and the screen's processor seconds.
measure() {
  local mode=$1 play=$2 display=$3 extra=() xvfb game wid=""
  [ "$mode" = before ] && extra=(--always-draw)
  Xvfb :$display -screen 0 1280x1024x24 >/dev/null 2>&1 &
  xvfb=$!
  export DISPLAY=:$display
  sleep 1
  # A first start shows level 5's card once and remembers it; the measured start plays the board.
  dotnet "$bin/GearSort.Desktop.dll" --data-dir "$work/$mode-$play" --level 5 --seed 1 --size 540x960 --exit-after 2 >/dev/null 2>&1 || true
  dotnet "$bin/GearSort.Desktop.dll" --data-dir "$work/$mode-$play" --level 5 --seed 1 --size 540x960 \
    --exit-after $((secs + 12)) "${extra[@]}" >"$work/$mode-$play.log" 2>&1 &
  game=$!
  for _ in $(seq 100); do wid=$(xdotool search --name "Gear Sort" 2>/dev/null | head -1 || true); [ -n "$wid" ] && break; sleep 0.2; done
  [ -n "$wid" ] || { echo "idle-cpu: the window did not open" >&2; kill $game $xvfb; return 1; }
  # The level's start (the goals' introduction) is over after about 3 s.
  sleep 5
  local g0 x0 g1 x1
  g0=$(ticks $game); x0=$(ticks $xvfb)
  if [ "$play" = rest ]; then
    sleep "$secs"
  else
    local end=$((SECONDS + secs)) k=0 cols=(100 185 270 355 440 270 185 355)
    while [ $SECONDS -lt $end ]; do drop "$wid" ${cols[$((k % 8))]}; k=$((k + 1)); sleep 1.2; done
  fi
  g1=$(ticks $game); x1=$(ticks $xvfb)
  kill $game $xvfb 2>/dev/null || true; wait $game $xvfb 2>/dev/null || true
  echo "$(seconds $((g1 - g0))) s; $(seconds $((x1 - x0))) s"
}

# Before and after run at the same time, each on its own screen, so that the machine's load weighs on both alike.
da=$(free_display) && db=$(free_display) || { echo "idle-cpu: no free display"; exit 1; }
for play in rest play; do
  measure before $play $da > "$work/before-$play.txt" &
  pids+=($!)
  measure after $play $db > "$work/after-$play.txt" &
  pids+=($!)
  wait "${pids[@]}"
  pids=()
done

printf 'processor seconds over %s s of level 5 (game process; virtual screen), both windows at once\n' "$secs"
printf '%-24s %-22s %-22s\n' "" "drawing every frame" "idling at rest"
printf '%-24s %-22s %-22s\n' "at rest" "$(cat "$work/before-rest.txt")" "$(cat "$work/after-rest.txt")"
printf '%-24s %-22s %-22s\n' "playing (a drop/1.5 s)" "$(cat "$work/before-play.txt")" "$(cat "$work/after-play.txt")"
