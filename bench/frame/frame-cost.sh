#!/usr/bin/env bash
# The desktop's CPU cost per screen (the login screen a fresh data folder opens, the lobby, a table against
# three computers): runs the real window under xvfb-run, once drawing every frame
# (LUDO_ALWAYS_REDRAW=1) and once keeping unchanged pictures, and reads the process's CPU time from
# /proc between WARM and WARM+SPAN seconds after start. Build first: dotnet build Ludo.slnx
# Usage: bench/frame/frame-cost.sh [SPAN seconds, default 10]
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
span="${1:-10}"
warm=8
tick=$(getconf CLK_TCK)
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT

measure() { # name redraw first-scene args...
    local name=$1 redraw=$2 first=$3; shift 3
    local data="$out/data-$name-$redraw"
    LUDO_NO_AUDIO=1 LUDO_FRAME_STATS=1 LUDO_ALWAYS_REDRAW=$redraw LUDO_FIRST_SCENE=$first \
        xvfb-run -a -s "-screen 0 1280x2048x24" dotnet "$root/src/Ludo.Desktop/bin/Debug/net10.0/Ludo.Desktop.dll" \
        --data "$data" --screenshot "$out/$name-$redraw.png" --screenshot-after $((warm + span + 2)) "$@" \
        >"$out/$name-$redraw.out" 2>"$out/$name-$redraw.err" &
    local wrapper=$!
    sleep 3
    local pid
    pid=$(pgrep -n -f "Ludo.Desktop.dll --data $data" || true)
    sleep $((warm - 3))
    local a b
    a=$(awk '{print $14+$15}' "/proc/$pid/stat")
    sleep "$span"
    b=$(awk '{print $14+$15}' "/proc/$pid/stat")
    wait "$wrapper" || true
    local cores
    cores=$(awk -v a="$a" -v b="$b" -v t="$tick" -v s="$span" 'BEGIN{printf "%.3f", (b-a)/t/s}')
    printf '%-10s redraw=%s  cores %s  %s\n' "$name" "$redraw" "$cores" "$(grep -h 'frame stats' "$out/$name-$redraw.err" | sed 's/.*frame stats: //')"
    cp "$out/$name-$redraw.png" "/tmp/frame-$name-$redraw.png" 2>/dev/null || true
}

for redraw in 1 0; do
    measure login $redraw ""
    measure lobby $redraw _Lobby
    measure computer4 $redraw "" --computer 4 --seed 7
done
