#!/usr/bin/env bash
# The back-end gone mid-session and back: a standalone server, the game in the window on it (at
# 720x1280), the server stopped while the game plays and started again on the same database.
#   scripts/gallery/road.sh OUT [DATA]   (DATA: a profile to start from; default: one that has played first.txt)
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
out=${1:?usage: road.sh OUT [DATA]}
mkdir -p "$out/720x1280"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
data=${2:-}
# KORVANTA_DLL and KORVANTA_SERVER_DLL pick other builds (default: this checkout's, made first)
game=${KORVANTA_DLL:-}
server=${KORVANTA_SERVER_DLL:-}
if [ -z "$game" ]; then
    dotnet build "$root/src/Korvanta" -c Release -v q -nologo >/dev/null
    game=$(ls "$root"/src/Korvanta/bin/Release/net*/Korvanta.dll | head -1)
fi
if [ -z "$server" ]; then
    dotnet build "$root/src/Korvanta.Server.Host" -c Release -v q -nologo >/dev/null
    server=$(ls "$root"/src/Korvanta.Server.Host/bin/Release/net*/Korvanta.Server.Host.dll | head -1)
fi
if [ -z "$data" ]; then
    data=$work/data
    mkdir -p "$data"
    sed "s|@OUT@|$work/first|g" "$here/first.txt" > "$work/first.txt"
    xvfb-run -a -s "-screen 0 1400x1400x24" dotnet "$game" --windowed 720x1280 --data-dir "$data" --offline --script "$work/first.txt" > "$work/first.log" 2>&1
fi
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
start_server() { dotnet "$server" --urls "http://127.0.0.1:$port" --database "$work/backend.db" >> "$work/server.log" 2>&1 & echo $!; }
pid=$(start_server)
trap 'kill $pid 2>/dev/null || true; rm -rf "$work"' EXIT
sleep 4
sed "s|@OUT@|$out/720x1280|g" "$here/backend-gone.txt" > "$work/script.txt"
xvfb-run -a -s "-screen 0 1400x1400x24" dotnet "$game" --windowed 720x1280 --data-dir "$data" --device-id "road-$$" \
    --server "http://127.0.0.1:$port" --script "$work/script.txt" > "$out/720x1280/road.log" 2>&1 &
gamepid=$!
sleep 12; kill "$pid"; wait "$pid" 2>/dev/null || true; echo "road: server stopped"
sleep 14; pid=$(start_server); echo "road: server started again"
wait "$gamepid" && echo "road: the game's script ran to its end" || echo "road: the game failed (log: $out/720x1280/road.log)"
