#!/usr/bin/env bash
# The world boards in a real window under Xvfb, driven by OS events (xdotool), against a local world server
# (src/Vantiro.Server on loopback, its own data folder): the player picks a name at the WORLD tab's prompt,
# plays a game that ends in the water (a remote tuning makes it rise from level 1), starts a new one, and the
# server's replay counts the game: the WORLD tab then shows the player's rank. Then the server is stopped,
# a second game ends while it is away (the submission waits, said in one quiet line), the server comes back,
# and the waiting game goes and is counted. Last, DAILY plays the day's tower and it lands on the day's board.
# Screenshots of each step are left in OUT.
# usage: scripts/world-window.sh [OUT]
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
data="$out/data"
check=world-window
source scripts/window-kit.sh
window_prepare
dotnet build src/Vantiro.Server -c Release -v q -nologo >/dev/null
rm -rf "$data" "$out/server"
own_display

port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
url="http://127.0.0.1:$port"
server=""
kit_on_exit '[ -n "$server" ] && kill "$server" 2>/dev/null; wait "$server" 2>/dev/null'
# The server's own executable as `dotnet run --project src/Vantiro.Server -c Release` builds it, started
# directly so a signal reaches the server itself.
server_start() {
    src/Vantiro.Server/bin/Release/net10.0/Vantiro.Server --urls "$url" --data-dir "$out/server" \
        --game "$PWD/src/Vantiro.Desktop/bin/Release/net10.0/Vantiro.dll" >>"$out/server.log" 2>&1 &
    server=$!
    for _ in $(seq 1 150); do curl -sf "$url/v1/daily" >/dev/null && return 0; sleep 0.2; done
    fail "the world server did not come up (see $out/server.log)"
}
server_stop() {
    kill "$server"
    wait "$server" 2>/dev/null || true
    server=""
    curl -sf "$url/v1/daily" >/dev/null && fail "the world server still answers after being stopped" || true
}
shot() { import -window root "$out/$1.png"; }
# Waits up to $2 seconds for the server's best-score board to satisfy the Python test $1 (on `e`, the entries).
board_until() {
    for _ in $(seq 1 "$2"); do
        curl -sf "$url/v1/boards/score?top=10" -o "$out/board.json" 2>/dev/null \
            && python3 -c "import json,sys; e=json.load(open('$out/board.json'))['entries']; sys.exit(0 if ($1) else 1)" && return 0
        sleep 1
    done
    return 1
}
# The canvas places of the controls pressed (1080 x 1620 units, centre origin).
# The gear opens the settings screen, whose LEADERBOARDS row opens the service screen; CLOSE, then BACK.
open_world_tab() { click -430 630; click 0 -530; click 0 640; sleep 1; }
close_screen() { click 0 -660; click 0 -650; }
# Types on the prompt's keys (ten to a row: A-J, K-T, U-3, 4-9 - _).
type_name() {
    local keys=ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_ i c
    for ((i = 0; i < ${#1}; i++)); do
        c="${1:i:1}"
        local at="${keys%%"$c"*}"
        local n=${#at}
        click $((-405 + n % 10 * 90)) $((270 - n / 10 * 100))
    done
}
# One game: a drag on the home screen starts it, the water rises over the idle ball, then RESTART ends it.
play_until_drowned() {
    read -r x y < <(px 0 -300)
    xdotool mousemove --window "$win" "$x" "$y" mousedown 1 sleep 0.05 mousemove_relative -- 30 0 sleep 0.05 mouseup 1
    # A few turns of the tower at a 1000 Hz pointer, so the ball climbs a ring or two before the water wins.
    for _ in 1 2 3; do
        sleep 1.2
        xdotool mousemove --window "$win" "$x" "$y" mousedown 1 sleep 0.05
        for _ in $(seq 1 60); do xdotool sleep 0.001 mousemove_relative -- 2 0; done
        xdotool mouseup 1
    done
    # GameOver counts the loss in the store, which is saved within a second.
    for _ in $(seq 1 120); do
        [ "$(python3 -c "import json;print(json.load(open('$data/prefs.json')).get('consecutiveLostCount',{}).get('int',0))" 2>/dev/null)" -ge "$2" ] && break
        sleep 0.5
    done
    sleep 2
    shot "$1"
    click 0 -400
    sleep 2
}

server_start
mkdir -p "$data"
# A player who has played before (so the settings button shows), with no progress: a fresh start. The
# remote tuning kept from an earlier start makes the water rise from level 1, so an idle ball drowns.
echo '{"gamesPlayedCount": {"int": 1}, "rc_ffl": {"int": 1}, "rc_fs": {"float": 4}}' > "$data/prefs.json"
window_start 1 --leaderboard-server "$url" --verbose --time-server "$(kit_time_server)"
wait_log "RuntimeMethodLoad" || fail "the game did not start"
sleep 2

# The WORLD tab asks for a name the first time. "ANN" is someone else's already (taken without regard to
# case): the prompt says why and keeps the name; one more letter and OK, and it is taken.
curl -sf -X POST -H 'Content-Type: application/json' -d '{"name": "ann"}' "$url/v1/players" >/dev/null \
    || fail "could not register the other player"
open_world_tab
shot prompt
type_name ANN
click 0 -170
sleep 2
shot prompt-taken
grep -q WorldPlayerId "$data/prefs.json" 2>/dev/null && fail "a taken name was accepted"
type_name A
shot prompt-typed
click 0 -170
for _ in $(seq 1 50); do grep -q WorldPlayerId "$data/prefs.json" 2>/dev/null && break; sleep 0.2; done
grep -q WorldPlayerId "$data/prefs.json" || fail "the name was not taken"
shot registered
close_screen
sleep 1
# The server is set and answers: the home screen offers the day's game.
shot home-daily

play_until_drowned gameover-1 1
board_until "any(x['name'] == 'ANNA' for x in e)" 90 || fail "the first game was not counted: $(cat "$out/board.json" 2>/dev/null)"
open_world_tab
shot world-rank
wait_log "World: 0 waiting, 0 pending the check, 1 accepted" 100 || fail "the game did not hear its first game was accepted"
close_screen

# The server goes away: the next game's submission waits in the outbox, and says so in one line.
server_stop
play_until_drowned gameover-2 2
for _ in $(seq 1 50); do ls "$data/world/outbox/"*.rec >/dev/null 2>&1 && break; sleep 0.2; done
ls "$data/world/outbox/"*.rec >/dev/null 2>&1 || fail "the game ended with the server away left nothing in the outbox"
shot waiting-home
open_world_tab
shot world-waiting
close_screen

# Back: the waiting game is taken again after a fresh session, sent, and counted.
server_start
wait_log "World: 0 waiting, 0 pending the check, 2 accepted" 900 || fail "the waiting game was not counted once the server was back"
ls "$data/world/outbox/"*.rec >/dev/null 2>&1 && fail "the outbox still holds a game" || true
open_world_tab
shot world-after
close_screen

# The day's game: DAILY plays the server's tower from its start (its own lost-run count starts at 0), and the
# server counts it on the day's board.
today="$(curl -sf "$url/v1/daily" | python3 -c 'import json,sys; print(json.load(sys.stdin)["date"])')"
sleep 1
shot home-daily-back
click 380 230
sleep 2
shot daily
play_until_drowned gameover-daily 1
wait_log "World: 0 waiting, 0 pending the check, 3 accepted" 900 || fail "the daily game was not counted"
curl -sf "$url/v1/boards/daily/$today?top=10" -o "$out/daily-board.json" || fail "no daily board"
python3 -c "import json,sys; e=json.load(open('$out/daily-board.json'))['entries']; sys.exit(0 if any(x['name'] == 'ANNA' for x in e) else 1)" \
    || fail "the daily board does not hold the game: $(cat "$out/daily-board.json")"
finish 1
echo "$check: ok (screenshots in $out)"
