#!/usr/bin/env bash
# Records the replay fixtures of tests/Wormline.Desktop.Tests/Replays: plays of the real window under Xvfb, driven
# by xdotool at the window's real frame rate (uneven frame times and all), each kept with the report of the play.
# Needs a Debug build, xvfb-run and xdotool. Run it from anywhere; it rewrites the fixtures.
set -euo pipefail
cd "$(dirname "$0")/../.."
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$@"; fi
command -v xdotool >/dev/null || { echo "record-fixtures: xdotool is needed (apt-get install xdotool)" >&2; exit 1; }
dll=src/Wormline.Desktop/bin/Debug/net10.0/Wormline.Desktop.dll
out=tests/Wormline.Desktop.Tests/Replays
mkdir -p "$out"

# play NAME LEVEL: starts the window on LEVEL recording to NAME, runs the pointer plan given on standard input
# (xdotool commands, one per line, "sleep S" between them), then asks the program to stop.
play() {
  local name=$1 level=$2 data
  data=$(mktemp -d)
  dotnet "$dll" --data-dir "$data" --level "$level" --seed 7 --record "$out/$name.replay" --report "$out/$name.report.json" &
  local pid=$!
  local wid
  wid=$(xdotool search --sync --name '^Wormline$' | head -n 1)
  sleep 2 # the level is built and the worm rests
  while read -r cmd args; do
    case "$cmd" in
      ''|'#'*) ;;
      sleep) sleep "$args" ;;
      move) xdotool mousemove --window "$wid" $args ;;
      *) xdotool "$cmd" $args ;;
    esac
  done
  kill -TERM "$pid"
  wait "$pid" || true # a stop request ends with 143 after writing the report and the replay
  rm -rf "$data"
  echo "$name: $(grep -c '^f ' "$out/$name.replay") frames"
}

# One long straight stretch to the finish: won.
play straight-win Level_Test_New_1 <<'PLAN'
move 270 600
mousedown 1
sleep 1.2
mouseup 1
sleep 3.5
PLAN

# A flick right to the candy, let go, then the long stretch to the finish: won.
play candy-win Level_Test_New_3 <<'PLAN'
move 270 600
mousedown 1
move 285 600
sleep 0.03
move 305 600
sleep 0.5
mouseup 1
sleep 1
mousedown 1
sleep 1.1
mouseup 1
sleep 3.5
PLAN

# Held straight on far past the worm's reach: it tears.
play overstretch-loss Level_Test_New_2 <<'PLAN'
move 270 600
mousedown 1
sleep 5
mouseup 1
sleep 1.5
PLAN
