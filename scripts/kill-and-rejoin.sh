#!/usr/bin/env bash
# Two scripted players meet at a two-player Classic table of 500 on a dedicated server. In the middle of the match
# the first one is killed with kill -9 and started again on the same data folder a few seconds later: it goes
# straight back to its held seat, both play the match to its end and print their result lines, and the server's
# wallet holds 5500 and 4500 coins. Prints both result lines and a last JSON line with the figures.
#   scripts/kill-and-rejoin.sh [PORT]
set -euo pipefail
cd "$(dirname "$0")/.."
port=${1:-5093}
url="http://127.0.0.1:$port"
work=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

dotnet build src/Tivorra -v q -nologo >/dev/null
tivorra=src/Tivorra/bin/Debug/net10.0/tivorra
play() { # data folder, output file, log file, extra options; the background job is the game itself
  exec "$tivorra" --server "$url" --data-dir "$1" --quick Classic:TwoPlayer:500 --autoplay --headless --speed 10 --log "$3" "${@:4}" >"$2" 2>>"$3"
}

"$tivorra" serve --urls "$url" --data-dir "$work/server" >"$work/server.log" 2>&1 &
pids+=($!)
for _ in $(seq 100); do curl -fs "$url/health" >/dev/null && break; sleep 0.2; done

# Both search at once: the table's first room is made by one of them under its meeting name and joined by the other
# before its bot timer (five seconds of game time) runs out.
play "$work/a" "$work/a1.out" "$work/a.log" --guest &
a=$!
play "$work/b" "$work/b.out" "$work/b.log" --guest &
b=$!
pids+=($a $b)

# Mid-match: a few hand-overs seen on the first player's device.
for _ in $(seq 600); do [ "$(grep -c "received event: 172" "$work/a.log" 2>/dev/null || true)" -ge 6 ] && break; sleep 0.1; done
kill -9 "$a"
killed_at=$(date +%s.%N)
sleep 3
play "$work/a" "$work/a2.out" "$work/a.log" &
a2=$!
pids+=($a2)
restarted_after=$(awk -v a="$killed_at" -v b="$(date +%s.%N)" 'BEGIN { printf "%.1f", b - a }')

code_a=0; wait "$a2" || code_a=$?
code_b=0; wait "$b" || code_b=$?
line_a=$(grep '^{' "$work/a2.out" | tail -1)
line_b=$(grep '^{' "$work/b.out" | tail -1)
echo "$line_a"
echo "$line_b"
coins_a=$(echo "$line_a" | sed -E 's/.*"coinsAfter":([0-9]+).*/\1/')
coins_b=$(echo "$line_b" | sed -E 's/.*"coinsAfter":([0-9]+).*/\1/')
rejoined=false
grep -q "A seat is held for this player" "$work/a.log" && rejoined=true
met=false
grep -q "\"opponents\":\[\"_BOT" "$work/b.out" || met=true
echo "{\"met\":$met,\"rejoined\":$rejoined,\"restartedAfterSeconds\":$restarted_after,\"exitA\":$code_a,\"exitB\":$code_b,\"coinsA\":$coins_a,\"coinsB\":$coins_b}"
