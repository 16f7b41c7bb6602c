#!/usr/bin/env bash
# Plays each level's winning script in the real window under Xvfb, at the window's real frame rate, N times, and
# prints how many of the runs won:  window-wins.sh [N] [LEVEL...]   (default 10 runs of every scripted level).
# Runs go JOBS at a time (default 2), each on a display of its own. Needs a Debug build (or WORMLINE_DLL) and xvfb-run.
# KEEP=DIR keeps every run's recording and report there (LEVEL-RUN.replay, LEVEL-RUN.json) and the per-run lines
# (level, won|lost|failed, frames, fps) in DIR/runs.txt, so a lost run can be replayed headless and looked at.
set -euo pipefail
cd "$(dirname "$0")/../.."
n=${1:-10}; shift || true
jobs=${JOBS:-2}
dll=${WORMLINE_DLL:-src/Wormline.Desktop/bin/Debug/net10.0/Wormline.Desktop.dll}
keep=${KEEP:-}
if [ -n "$keep" ]; then mkdir -p "$keep"; keep=$(cd "$keep" && pwd); fi
levels=("$@")
if [ ${#levels[@]} -eq 0 ]; then
  for f in assets/levels/*.win.txt; do l=$(basename "$f" .win.txt); [ -f "assets/levels/$l.json" ] && levels+=("$l"); done
fi
results=$(mktemp -d)
one() { # LEVEL RUN: writes "LEVEL won|lost|failed FRAMES FPS" to its own file (parallel runs must not mix lines)
  local level=$1 run=$2 d rec=()
  exec > "$results/$level-$run.txt"
  d=$(mktemp -d)
  if [ -n "$keep" ]; then rec=(--record "$keep/$level-$run.replay"); fi
  if xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --data-dir "$d/data" --level "$level" --seed 7 \
       --input "assets/levels/$level.win.txt" --report "$d/r.json" "${rec[@]}" >/dev/null 2>&1; then
    if [ -n "$keep" ]; then cp "$d/r.json" "$keep/$level-$run.json"; fi
    python3 - "$d/r.json" "$level" <<'PY'
import json, sys
r = json.load(open(sys.argv[1])); m = r["messages"]
won = m.get("LevelCompleteMessage", 0) > 0 and m.get("LevelFailedMessage", 0) == 0
print(sys.argv[2], "won" if won else "lost", r["frames"], round(r["frames"] / max(r["realTime"], 1e-9), 1))
PY
  else echo "$level failed 0 0"; fi
  rm -rf "$d"
}
export -f one; export dll keep results
for l in "${levels[@]}"; do for i in $(seq 1 "$n"); do echo "$l $i"; done; done \
  | xargs -P "$jobs" -n 2 bash -c 'one "$0" "$1"'
cat "$results"/*-*.txt > "$results/all.txt"
if [ -n "$keep" ]; then cp "$results/all.txt" "$keep/runs.txt"; fi
echo "| level | won | runs | mean fps |"
echo "|---|---|---|---|"
for l in "${levels[@]}"; do
  awk -v l="$l" '$1==l {runs++; if ($2=="won") won++; fps+=$4} END {printf "| %s | %d | %d | %.0f |\n", l, won, runs, runs ? fps/runs : 0}' "$results/all.txt"
done
rm -rf "$results"
