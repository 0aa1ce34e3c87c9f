#!/usr/bin/env bash
# The desktop's CPU cost per screen: runs the real window under xvfb-run (software GL) and reads the process's CPU
# time from /proc/PID/stat between WARM and WARM+SPAN seconds after start (the embedded server runs in the same
# process and is counted). Screens: the idle lobby, a table against three computers waiting for its player, and the
# same table played live (the program's own unattended play, which taps for the player at eight times the pace).
# Each screen runs once per build or setting in turn, so the figures of one row are from the same minutes:
#   before   LUDO_ALWAYS_REDRAW=1: every frame drawn whole and presented, rasteriser left as it comes
#   now      this build as it ships
#   base     BASE_DLL=path/to/Ludo.Desktop.dll, when given: another build (say main's), as it ships
# Build first: dotnet build Ludo.slnx
# Usage: bench/frame/frame-cost.sh [SPAN seconds, default 8]   (BASE_DLL=... WARM=8 optional)
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
span="${1:-8}"
warm="${WARM:-8}"
now_dll="$root/src/Ludo.Desktop/bin/Debug/net10.0/Ludo.Desktop.dll"
tick=$(getconf CLK_TCK)
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT

# measure NAME DLL ALWAYS_REDRAW FIRST_SCENE [args...]: prints "cores|frames drawn|kept|first frame"
measure() {
    local name=$1 dll=$2 redraw=$3 first=$4; shift 4
    local data="$out/data-$name"
    LUDO_NO_AUDIO=1 LUDO_FRAME_STATS=1 LUDO_ALWAYS_REDRAW=$redraw LUDO_FIRST_SCENE=$first \
        xvfb-run -a -s "-screen 0 1280x2048x24" dotnet "$dll" --data "$data" "$@" \
        >"$out/$name.out" 2>"$out/$name.err" &
    local wrapper=$! pid="" i
    for i in $(seq 100); do
        pid=$(pgrep -n -f "^dotnet .*Ludo.Desktop.dll --data $data( |$)" || true)
        [ -n "$pid" ] && break
        sleep 0.1
    done
    if [ -z "$pid" ]; then
        wait "$wrapper" || true
        echo "-|-|-|-"
        return
    fi
    sleep "$warm"
    local a b
    a=$(awk '{print $14+$15}' "/proc/$pid/stat")
    sleep "$span"
    b=$(awk '{print $14+$15}' "/proc/$pid/stat")
    # SIGTERM is a quit: the window closes and writes its frame stats.
    kill -TERM "$pid" 2>/dev/null || true
    for i in $(seq 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    wait "$wrapper" || true
    local stats cores frames kept first
    stats=$(grep -h 'frame stats' "$out/$name.err" | sed 's/.*frame stats: //' || true)
    cores=$(awk -v a="$a" -v b="$b" -v t="$tick" -v s="$span" 'BEGIN{printf "%.3f", (b-a)/t/s}')
    frames=$(sed -n 's/^frames \([0-9]*\),.*/\1/p' <<<"$stats")
    kept=$(sed -n 's/.*kept \([0-9]*\) .*/\1/p' <<<"$stats")
    first=$(sed -n 's/.*first frame \([0-9.]*\) s after start.*/\1 s/p' <<<"$stats")
    local drawn="-"
    [ -n "$frames" ] && drawn=$((frames - ${kept:-0}))
    echo "$cores|$drawn|${frames:--}|${first:--}"
}

screens=(lobby waiting live)
declare -A first_scene=([lobby]=_Lobby [waiting]="" [live]="")
args_for() {
    case $1 in
        lobby) echo "" ;;
        waiting) echo "--computer 4 --seed 7" ;;
        # A screenshot run plays the player's seat until three seconds before its shot; the shot is never reached.
        live) echo "--computer 4 --seed 7 --screenshot $out/live.png --screenshot-after 600" ;;
    esac
}

configs=("before|$now_dll|1" "now|$now_dll|0")
[ -n "${BASE_DLL:-}" ] && configs+=("base|$BASE_DLL|0")

echo "load before: $(cut -d' ' -f1-3 /proc/loadavg); span ${span} s after ${warm} s"
printf '| screen |'
for c in "${configs[@]}"; do printf ' %s |' "${c%%|*}"; done
printf '\n|---|'
for c in "${configs[@]}"; do printf -- '---|'; done
printf '\n'
for s in "${screens[@]}"; do
    row="| $s |"
    for c in "${configs[@]}"; do
        IFS='|' read -r label dll redraw <<<"$c"
        # shellcheck disable=SC2046
        IFS='|' read -r cores drawn frames first <<<"$(measure "$s-$label" "$dll" "$redraw" "${first_scene[$s]}" $(args_for "$s"))"
        row+=" $cores cores, $drawn of $frames frames drawn, first frame $first |"
    done
    echo "$row"
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
