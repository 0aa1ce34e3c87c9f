#!/usr/bin/env bash
# Two desktop windows play one online game against each other through one standalone server, and both windows'
# pictures are written mid-game.
#
#   tools/two-players.sh [OUTPUT_FOLDER]        (default: TestResults/two-players)
#
# Needs a built solution (dotnet build), xvfb-run (with xauth) and xdotool. Each client runs under its own xvfb-run
# display, so keys and clicks go to the one window there and nothing fights over focus. The server runs from a
# temporary copy of its output folder whose seed settings turn fun mode off (online tables need it off); its data
# folder and both clients' data folders are temporary too. Both players sign in through the login screen with their
# own mobile number and the one-time password the server prints, open the free two-player classic table (no coins
# needed), play by clicking the dice and the offered pawns, and once both have a pawn out of the yard the script
# writes both windows' screenshots at the same moment, when no move is under way. Windows are driven by the
# positions of named views, which each client writes on request (--commands), not by guessed pixels.
#
# Environment: CONFIGURATION (Debug), TWO_PLAYERS_TIMEOUT (seconds for the whole run, 240), TWO_PLAYERS_ROLLS=N
# takes the pictures once each player has rolled N times instead of waiting for pawns out (a shorter run),
# TWO_PLAYERS_STEPS=1 also writes each client's picture at every step of the way (OUTPUT_FOLDER/steps),
# TWO_PLAYERS_CHAT=1 instead of playing sends a chat phrase and throws emoji, with pictures of each (chat-*.png, emoji-*.png),
# KEEP_WORK=1 keeps the temporary folder (logs) for a look afterwards; TWO_PLAYERS_WORK=DIR uses DIR (created, kept)
# instead. Prints "two-players: OK ..." and exits 0 when both clients sat in the same room and the pictures show
# the same pawns in the same places on both.
set -euo pipefail

ROOT=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
OUT=${1:-$ROOT/TestResults/two-players}
CONFIGURATION=${CONFIGURATION:-Debug}
DEADLINE=$((SECONDS + ${TWO_PLAYERS_TIMEOUT:-240}))
SERVER_BIN=$ROOT/src/Ludo.Server/bin/$CONFIGURATION/net10.0
DESKTOP_DLL=$ROOT/src/Ludo.Desktop/bin/$CONFIGURATION/net10.0/Ludo.Desktop.dll
MOBILE=(9000000001 9000000002)

log() { printf '%s two-players: %s\n' "$(date +%H:%M:%S)" "$*" >&2; }
fail() {
    log "FAILED: $*"
    exit 1
}

for tool in xvfb-run xauth xdotool dotnet; do
    command -v "$tool" >/dev/null || fail "$tool is not installed (apt-get install xvfb xauth xdotool)"
done
[[ -f $SERVER_BIN/Ludo.Server.dll ]] || fail "no built server in $SERVER_BIN (run dotnet build first)"
[[ -f $DESKTOP_DLL ]] || fail "no built desktop at $DESKTOP_DLL (run dotnet build first)"

if [[ -n ${TWO_PLAYERS_WORK:-} ]]; then
    WORK=$TWO_PLAYERS_WORK
    KEEP_WORK=1
    mkdir -p "$WORK"
else
    WORK=$(mktemp -d "${TMPDIR:-/tmp}/ludo-two-players.XXXXXX")
fi
ROLLS=${TWO_PLAYERS_ROLLS:-0}
PIDS=()
cleanup() {
    local pid
    for pid in "${PIDS[@]}"; do
        # Each was started in its own process group: the group takes xvfb-run's Xvfb and the client with it.
        kill -TERM -- "-$pid" 2>/dev/null || true
    done
    sleep 0.5
    for pid in "${PIDS[@]}"; do
        kill -KILL -- "-$pid" 2>/dev/null || true
    done
    if [[ ${KEEP_WORK:-0} == 1 ]]; then
        log "logs kept in $WORK"
    else
        rm -rf "$WORK"
    fi
}
trap cleanup EXIT
trap 'exit 130' INT TERM

# Polls a condition every 0.3 s until it holds; gives up at the deadline of the whole run or after $1 seconds.
wait_until() {
    local limit=$((SECONDS + $1)) what=$2
    shift 2
    until "$@"; do
        ((SECONDS < limit && SECONDS < DEADLINE)) || fail "timed out waiting for $what"
        sleep 0.3
    done
}

key32() { tr -dc 'A-Za-z0-9' </dev/urandom 2>/dev/null | head -c 32 || true; }

# ---------------------------------------------------------------- the server

GAME_KEY=$(key32)
API_KEY=$(key32)
cp -r "$SERVER_BIN" "$WORK/server"
sed -i 's/"IsFun": *true/"IsFun": false/' "$WORK/server/seed/settings.json"
grep -q '"IsFun": *false' "$WORK/server/seed/settings.json" || fail "could not turn fun mode off in the seed copy"
if [[ ${TWO_PLAYERS_CHAT:-0} == 1 ]]; then
    # New players hold no coins: the chat pictures throw free emoji.
    sed -i 's/"EmojiCost": *[0-9.]*/"EmojiCost": 0/' "$WORK/server/seed/chat.json"
fi
mkdir -p "$WORK/server-data"
(
    cd "$WORK/server"
    exec setsid dotnet Ludo.Server.dll --urls http://127.0.0.1:0 --Ludo:GameServerKey="$GAME_KEY" --Ludo:APIKey="$API_KEY" \
        --Ludo:DataFolder="$WORK/server-data" --Logging:LogLevel:Microsoft.Hosting.Lifetime=Information
) >"$WORK/server.log" 2>&1 &
PIDS+=($!)
server_listening() { grep -qE 'Now listening on: http://127\.0\.0\.1:[0-9]+' "$WORK/server.log"; }
wait_until 60 "the server to listen" server_listening
PORT=$(grep -oE 'Now listening on: http://127\.0\.0\.1:[0-9]+' "$WORK/server.log" | head -n 1 | grep -oE '[0-9]+$')
ADDRESS=http://127.0.0.1:$PORT
log "server on $ADDRESS (fun mode off)"

# ---------------------------------------------------------------- the clients

start_client() {
    local n=$1
    mkdir -p "$WORK/p$n"
    # The display and its cookie are written where the script finds them, for xdotool to talk to that screen.
    LUDO_NO_AUDIO=1 LUDO_LOG=1 LUDO_GAME_SERVER_KEY=$GAME_KEY LUDO_API_KEY=$API_KEY \
        setsid xvfb-run -a -n $((100 + RANDOM % 5000)) -s "-screen 0 600x1000x24 -nolisten tcp" \
        bash -c 'printf "%s\n%s\n" "$DISPLAY" "$XAUTHORITY" > "$0.display.tmp" && mv "$0.display.tmp" "$0.display" && exec "$@"' \
        "$WORK/p$n" dotnet "$DESKTOP_DLL" --server "$ADDRESS" --data "$WORK/p$n/data" --commands "$WORK/p$n.cmd" \
        >"$WORK/p$n.out" 2>"$WORK/p$n.err" &
    PIDS+=($!)
}

# Runs xdotool on client $1's screen.
x() {
    local n=$1
    shift
    DISPLAY=${DISPLAYS[$n]} XAUTHORITY=${XAUTHS[$n]} xdotool "$@"
}

# Writes one request for client $1 and waits until the client has taken it.
command_client() {
    local n=$1 line=$2
    printf '%s\n' "$line" >"$WORK/p$n.cmd.tmp"
    mv "$WORK/p$n.cmd.tmp" "$WORK/p$n.cmd"
    wait_until 20 "client $n to take a request" test ! -e "$WORK/p$n.cmd"
}

# Fresh view dump of client $1 in $WORK/p$1.views.
views() {
    local n=$1
    rm -f "$WORK/p$n.views"
    command_client "$n" "views $WORK/p$n.views"
    wait_until 10 "client $n's views" test -e "$WORK/p$n.views"
}

# Centre (canvas units) of the first tappable view whose path matches $2 (an extended regex on the whole path) and
# whose text matches $3 (optional) in the last dump of client $1; nothing when there is none.
find_view() {
    awk -F '\t' -v path="$2" -v text="${3:-}" '
        $1 ~ ("^" path "$") && $7 == "tap" && (text == "" || $8 ~ text) { printf "%d %d\n", $3 + $5 / 2, $4 + $6 / 2; exit }
    ' "$WORK/p$1.views"
}

# Centre of the tappable view whose child (path $3 under it) shows a text matching $4: a row by its label.
find_parent_of_text() {
    awk -F '\t' -v path="$2" -v child="$3" -v text="$4" '
        $1 ~ ("^" path "$") && $7 == "tap" { parent = $1; centre = sprintf("%d %d", $3 + $5 / 2, $4 + $6 / 2) }
        parent != "" && $1 == parent "/" child && $8 ~ text { print centre; exit }
    ' "$WORK/p$1.views"
}

# Clicks client $1 at canvas point ($2, $3): the 1080 x 1920 canvas is letterboxed into the window.
click() {
    local n=$1 cx=$2 cy=$3 geometry wx wy
    geometry=$(x "$n" getwindowgeometry --shell "${WINDOWS[$n]}")
    local WIDTH HEIGHT
    WIDTH=$(sed -n 's/^WIDTH=//p' <<<"$geometry")
    HEIGHT=$(sed -n 's/^HEIGHT=//p' <<<"$geometry")
    read -r wx wy < <(awk -v w="$WIDTH" -v h="$HEIGHT" -v cx="$cx" -v cy="$cy" 'BEGIN {
        s = w / 1080; if (h / 1920 < s) s = h / 1920
        printf "%d %d\n", (w - 1080 * s) / 2 + cx * s, (h - 1920 * s) / 2 + cy * s }')
    x "$n" mousemove --window "${WINDOWS[$n]}" "$wx" "$wy"
    sleep 0.05
    # A press and release in one frame is missed; held across frames (slow ones too, on a loaded machine) it is a tap.
    x "$n" mousedown 1
    sleep 0.25
    x "$n" mouseup 1
    sleep 0.05
}

# Clicks the first tappable view of client $1 matching path $2 (and text $3), after a fresh dump; false if none.
tap() {
    local n=$1 at
    views "$n"
    at=$(find_view "$n" "$2" "${3:-}")
    [[ -n $at ]] || return 1
    # shellcheck disable=SC2086
    click "$n" $at
}

# With TWO_PLAYERS_STEPS=1: client $1's picture now, as steps/p$1-$2.png.
step_shot() {
    [[ ${TWO_PLAYERS_STEPS:-0} == 1 ]] || return 0
    mkdir -p "$OUT/steps"
    command_client "$1" "screenshot $OUT/steps/p$1-$2.png"
}

# Types $2 into client $1 key by key (through XTEST, to the window under the pointer), each key held a little.
type_text() {
    local n=$1 text=$2 i
    for ((i = 0; i < ${#text}; i++)); do
        x "$n" keydown "${text:i:1}"
        sleep 0.05
        x "$n" keyup "${text:i:1}"
        sleep 0.05
    done
}

has_view() {
    views "$1"
    [[ -n $(find_view "$1" "$2" "${3:-}") ]]
}

# True when the toggle $2 of client $1 is on.
toggle_on() {
    views "$1"
    awk -F '\t' -v path="$2" '$1 == path && $8 == "on" { found = 1 } END { exit !found }' "$WORK/p$1.views"
}

# Taps view $2 of client $1 until the condition "$4..." holds, tapping again when a tap was lost; $3 says what for.
# The wait between taps is long, so a slow answer is not taken for a lost tap.
tap_until() {
    local n=$1 path=$2 what=$3 tries limit
    shift 3
    for tries in 1 2 3 4; do
        tap "$n" "$path" || true
        limit=$((SECONDS + 8))
        while ((SECONDS < limit && SECONDS < DEADLINE)); do
            "$@" && return 0
            sleep 0.3
        done
        log "client $n: no answer to the tap on ${path##*/} yet (try $tries)"
    done
    fail "client $n: $what"
}

# Types $3 into the field $2 of client $1 and checks that it arrived whole; a lost focus tap is tapped again.
fill_field() {
    local n=$1 path=$2 text=$3 tries
    for tries in 1 2 3; do
        tap "$n" "$path" || fail "client $n: no field ${path##*/}"
        type_text "$n" "$text"
        sleep 0.3
        views "$n"
        awk -F '\t' -v path="$path" -v text="$text" '$1 == path && $8 == text { found = 1 } END { exit !found }' "$WORK/p$n.views" &&
            return 0
        awk -F '\t' -v path="$path" '$1 == path && $8 != "" { found = 1 } END { exit !found }' "$WORK/p$n.views" &&
            fail "client $n: ${path##*/} holds something else than $text"
        log "client $n: ${path##*/} stayed empty (try $tries)"
    done
    fail "client $n: could not type into ${path##*/}"
}

DISPLAYS=()
XAUTHS=()
WINDOWS=()
for n in 0 1; do
    start_client "$n"
done
for n in 0 1; do
    wait_until 60 "client $n's virtual screen" test -e "$WORK/p$n.display"
    DISPLAYS[n]=$(sed -n 1p "$WORK/p$n.display")
    XAUTHS[n]=$(sed -n 2p "$WORK/p$n.display")
    WINDOWS[n]=$(DISPLAY=${DISPLAYS[$n]} XAUTHORITY=${XAUTHS[$n]} timeout 60 xdotool search --sync --name "Ludo Brisko" | head -n 1)
    [[ -n ${WINDOWS[n]} ]] || fail "client $n's window did not open"
    log "client $n: window ${WINDOWS[n]} on display ${DISPLAYS[n]}"
done

# ---------------------------------------------------------------- sign in

LOGIN=Canvas/Scene/_Login/LoginDialogController/Panel
OTP=Canvas/Scene/_Login/OtpLoginVerificationDialogController/Panel
for n in 0 1; do
    wait_until 90 "client $n's login screen" has_view "$n" "$LOGIN/InputMobile"
    fill_field "$n" "$LOGIN/InputMobile" "${MOBILE[n]}"
    # Outside fun mode the login asks for the terms and the age, as every way in does.
    for box in ToggleTerms ToggleAge; do
        if has_view "$n" "$LOGIN/CheckGroup/$box"; then
            tap_until "$n" "$LOGIN/CheckGroup/$box" "the $box box did not tick" toggle_on "$n" "$LOGIN/CheckGroup/$box"
        fi
    done
    step_shot "$n" 1-login
    tap_until "$n" "$LOGIN/BtnLogin" "the OTP dialog did not open" has_view "$n" "$OTP/InputPassword"
done
for n in 0 1; do
    otp_sent() { grep -q "One-time password for ${MOBILE[n]}: " "$WORK/server.log"; }
    wait_until 30 "the one-time password for ${MOBILE[n]}" otp_sent
    code=$(grep -oE "One-time password for ${MOBILE[n]}: [^[:space:]]+" "$WORK/server.log" | tail -n 1 | awk '{print $NF}')
    fill_field "$n" "$OTP/InputPassword" "$code"
    step_shot "$n" 2-otp
    tap_until "$n" "$OTP/BtnLogin" "the lobby did not open after the one-time password" has_view "$n" "Canvas/Scene/.*/BtnClassic"
    log "client $n: signed in as ${MOBILE[n]} with the one-time password"
    # A new account completes its profile first (a display name and a state); the editor closes once it is saved.
    EDIT=Canvas/Scene/_Lobby/ProfileModificationDialogController/Panel
    STATES=Canvas/Scene/_Lobby/CountryDialogController/Panel
    editor=0
    for _ in $(seq 1 15); do
        has_view "$n" "$EDIT/BtnSave" && editor=1 && break
        sleep 0.3
    done
    if ((editor)); then
        fill_field "$n" "$EDIT/InputName" "Player$((n + 1))"
        tap_until "$n" "$EDIT/BtnEditState" "the state list did not open" has_view "$n" "$STATES/List/.*Item1"
        tap "$n" "$STATES/List/.*Item1" || fail "client $n: no state to choose"
        tap "$n" "$STATES/BtnConfirm" || true
        no_editor() { ! has_view "$1" "$EDIT/BtnSave"; }
        tap_until "$n" "$EDIT/BtnSave" "the profile was not saved" no_editor "$n"
        log "client $n: profile completed"
    fi
    step_shot "$n" 3-lobby
done

# ---------------------------------------------------------------- the free two-player classic table

free_bet() {
    views "$1"
    [[ -n $(find_parent_of_text "$1" "Canvas/Scene/.*/ItemBet" TxtEntry '^Free$') ]]
}
game_started() {
    views "$1"
    grep -qP '\tPawn\t' "$WORK/p$1.views" && grep -qP '\tDiceController\t' "$WORK/p$1.views"
}
for n in 0 1; do
    tap_until "$n" "Canvas/Scene/.*/BtnClassic" "the classic tables did not open" free_bet "$n"
    step_shot "$n" 4-bets
    # The dialog opens with two players; the list is sorted by fee, so the free row comes first.
    for tries in 1 2 3 4; do
        free_bet "$n"
        # shellcheck disable=SC2046
        click "$n" $(find_parent_of_text "$n" "Canvas/Scene/.*/ItemBet" TxtEntry '^Free$')
        limit=$((SECONDS + 8))
        until has_view "$n" "Canvas/Scene/.*/BtnJoin" || ((SECONDS >= limit)); do sleep 0.3; done
        has_view "$n" "Canvas/Scene/.*/BtnJoin" && break
        ((tries < 4)) || fail "client $n: the bet confirmation did not open"
    done
    step_shot "$n" 5-confirm
    tap_until "$n" "Canvas/Scene/.*/BtnJoin" "the table did not open" game_started "$n"
    step_shot "$n" 6-table
    log "client $n: at the free two-player classic table"
done

# ---------------------------------------------------------------- play

# Pawns of the last dump of client $1 as sorted "seat:position" words.
pawns_of() {
    awk -F '\t' '$2 == "Pawn" { split($8, p, " "); print p[2] ":" p[4] }' "$WORK/p$1.views" | sort | tr '\n' ' '
}

# What both windows must show alike, from the last dump of client $1: the hand id, and per seat its colour label,
# name and dice face (the seat panels are named by seat, wherever the seat sits on this screen).
table_of() {
    awk -F '\t' '
        $1 ~ /\/TopBar\/TxtHandId$/ { print "hand " $8 }
        $1 ~ /\/Seats\/Player_[0-3]\/ProfilePanel\/(TxtColour|txtName)$/ || $2 == "DiceController" {
            match($1, /Player_[0-3]/); print substr($1, RSTART, RLENGTH) " " $8 }
    ' "$WORK/p$1.views" | sort | tr '\n' ';'
}

# The seat whose panel is lowest on client $1's screen: the client's own, which the table puts at the bottom.
bottom_seat() {
    awk -F '\t' '$1 ~ /\/Seats\/Player_[0-3]\/ProfilePanel$/ && $4 > y { y = $4; match($1, /Player_[0-3]/); seat = substr($1, RSTART, RLENGTH) }
        END { print seat }' "$WORK/p$1.views"
}

# Seats with a pawn out of the yard in the last dump of client $1.
seats_out() {
    awk -F '\t' '$2 == "Pawn" { split($8, p, " "); if (p[4] != -1) out[p[2]] = 1 } END { n = 0; for (s in out) n++; print n }' "$WORK/p$1.views"
}

# Rolls client $1 has sent so far, from its own log.
rolls_of() { grep -c 'RaiseEvent::\[ON_DICE_ROLL\]' "$WORK/p$1.err" || true; }

# The room client $1 joined, from its own log.
room_of() { grep '"Room joined"' "$WORK/p$1.err" | grep -oE '"RoomId":"[^"]+"' | tail -n 1 | cut -d '"' -f 4 || true; }

# ---------------------------------------------------------------- chat and emoji (TWO_PLAYERS_CHAT=1)

# Client $1's picture now, as OUT/$2.png.
shot() {
    mkdir -p "$OUT"
    command_client "$1" "screenshot $OUT/$2.png"
}

if [[ ${TWO_PLAYERS_CHAT:-0} == 1 ]]; then
    GAME=Canvas/Scene/.*/GameController
    wait_until 60 "client 0's chat button" has_view 0 "$GAME/TopBar/ChatSlot/BtnChat"
    tap_until 0 "$GAME/TopBar/ChatSlot/BtnChat" "the chat dialog did not open" has_view 0 "$GAME/ChatDialog/Panel/Phrases/ChatItem1"
    sleep 0.6
    shot 0 chat-dialog
    tap 0 "$GAME/ChatDialog/Panel/Phrases/ChatItem1" || fail "no phrase to tap"
    sleep 0.6
    shot 0 chat-bubble-sender
    shot 1 chat-bubble-receiver
    views 1
    own=$(bottom_seat 1)
    other=$(awk -F '\t' -v own="$own" '$1 ~ /\/Seats\/Player_[0-3]\/ProfilePanel\/BtnProfile$/ && $7 == "tap" && $1 !~ ("/" own "/") {
        printf "%d %d\n", $3 + $5 / 2, $4 + $6 / 2; exit }' "$WORK/p1.views")
    [[ -n $other ]] || fail "client 1 shows no other player to tap"
    for tries in 1 2 3 4; do
        # shellcheck disable=SC2086
        click 1 $other
        sleep 0.8
        has_view 1 "$GAME/PlayerHudDialog/Panel/EmojiGrid/EmojiKiss" && break
        ((tries < 4)) || fail "the statistics dialog did not open"
    done
    shot 1 player-hud
    for throw in 1 2 3; do
        has_view 1 "$GAME/PlayerHudDialog/Panel/EmojiGrid/EmojiKiss" || {
            # shellcheck disable=SC2086
            click 1 $other
            sleep 0.8
            views 1
        }
        at=$(find_view 1 "$GAME/PlayerHudDialog/Panel/EmojiGrid/EmojiKiss")
        [[ -n $at ]] || fail "no emoji to throw"
        # shellcheck disable=SC2086
        click 1 $at
        # Right after the throw, while it flies or plays at the target.
        shot 1 "emoji-$throw-thrower"
        shot 0 "emoji-$throw-target"
        sleep 1.5
    done
    printf 'two-players: chat pictures in %s\n' "$OUT"
    exit 0
fi

room=$(room_of 0)
[[ -n $room && $room == "$(room_of 1)" ]] || fail "the clients are not in one room ($(room_of 0) / $(room_of 1))"
log "both tables are open in room $room; playing"

mkdir -p "$OUT"
shots=0
while :; do
    ((SECONDS < DEADLINE)) || fail "the game did not get both players' pawns out in time"
    ready=0
    for n in 0 1; do
        views "$n"
        if ((ROLLS > 0)); then
            (($(rolls_of "$n") >= ROLLS)) && ready=$((ready + 1))
        else
            (($(seats_out "$n") >= 2)) && ready=$((ready + 1))
        fi
    done
    for n in 0 1; do
        dice=$(find_view "$n" '.*/Dice')
        if [[ -n $dice && $ready -eq 2 ]]; then
            # Client $n waits for its roll and nothing moves on either board: both pictures now.
            for m in 0 1; do
                rm -f "$WORK/p$m.views" "$OUT/player$((m + 1)).png"
                printf 'screenshot %s\nviews %s\n' "$OUT/player$((m + 1)).png" "$WORK/p$m.views" >"$WORK/p$m.cmd.tmp"
            done
            mv "$WORK/p0.cmd.tmp" "$WORK/p0.cmd"
            mv "$WORK/p1.cmd.tmp" "$WORK/p1.cmd"
            for m in 0 1; do
                wait_until 20 "client $m's screenshot" test -e "$WORK/p$m.views" -a -e "$OUT/player$((m + 1)).png"
            done
            a=$(pawns_of 0)
            b=$(pawns_of 1)
            shots=$((shots + 1))
            [[ -n $(bottom_seat 0) && $(bottom_seat 0) != "$(bottom_seat 1)" ]] ||
                fail "both windows show seat $(bottom_seat 0) at the bottom; each should show its own"
            if [[ $(table_of 0) != "$(table_of 1)" ]]; then
                log "the seat panels differ ($(table_of 0) / $(table_of 1))"
                b=different
            fi
            if [[ $a == "$b" ]]; then
                log "both show $(table_of 0); client 0 sits at $(bottom_seat 0), client 1 at $(bottom_seat 1)"
                log "OK: both boards show the pawns (seat:position) $a after $(rolls_of 0) and $(rolls_of 1) rolls"
                cp "$WORK/p0.views" "$OUT/player1.views.txt"
                cp "$WORK/p1.views" "$OUT/player2.views.txt"
                printf 'two-players: OK %s %s\n' "$OUT/player1.png" "$OUT/player2.png"
                exit 0
            fi
            log "the boards differ ($a / $b); trying again at a later turn"
            ((shots < 5)) || fail "the two boards never agreed"
        fi
        if [[ -n $dice ]]; then
            # shellcheck disable=SC2086
            click "$n" $dice
            continue
        fi
        pawn=$(awk -F '\t' '$2 == "Pawn" && $7 == "tap" { printf "%d %d\n", $3 + $5 / 2, $4 + $6 / 2; exit }' "$WORK/p$n.views")
        # shellcheck disable=SC2086
        [[ -n $pawn ]] && click "$n" $pawn
    done
    sleep 0.2
done
