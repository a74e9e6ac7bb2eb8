#!/usr/bin/env bash
# Makes the gallery: screenshots of every screen of the game, in the window under Xvfb, at the
# window sizes given (default 720x1280 and 1280x720), into OUT/<size>/NAME.png.
#   scripts/gallery/make.sh OUT [WxH ...]
# KORVANTA_DLL picks the program to run (default: this checkout's build, made first).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
out=${1:?usage: make.sh OUT [WxH ...]}
shift
sizes=("$@")
[ ${#sizes[@]} -gt 0 ] || sizes=(720x1280 1280x720)
mkdir -p "$out"
out=$(cd "$out" && pwd)
if [ -z "${KORVANTA_DLL:-}" ]; then
    dotnet build "$root/src/Korvanta" -c Release -v q -nologo >/dev/null
    KORVANTA_DLL=$(ls "$root"/src/Korvanta/bin/Release/net*/Korvanta.dll | head -1)
fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# run NAME SIZE DATA SCRIPT [options...]: one script in the window, its screenshots into OUT/SIZE
run() {
    local name=$1 size=$2 data=$3 script=$4
    shift 4
    local dir="$out/$size"
    mkdir -p "$dir" "$data"
    case $script in /*) ;; *) script="$here/$script" ;; esac
    sed "s|@OUT@|$dir|g" "$script" > "$work/$name-$size.txt"
    if ! xvfb-run -a -s "-screen 0 1400x1400x24" dotnet "$KORVANTA_DLL" --windowed "$size" --data-dir "$data" \
        --device-id "gallery-$(basename "$data")-$$" --script "$work/$name-$size.txt" "$@" > "$work/$name-$size.log" 2>&1; then
        echo "gallery: $name at $size failed (log: $dir/$name.log)" >&2
    fi
    cp "$work/$name-$size.log" "$dir/$name.log"
    echo "gallery: $name at $size: $(ls "$dir" | grep -c '\.png$') pictures so far"
}

# a copy of the data directory DIR as it stands, for one more run from the same profile
copy() { local to="$work/copy-$RANDOM$RANDOM"; cp -r "$1" "$to"; echo "$to"; }

# open NAME SIZE SCREEN [options...]: a screen opened by --open, online, for a player past the tutorial
screen_run() {
    local name=$1 size=$2 screen=$3
    shift 3
    local close="click Canvas/dailyreward_panel/card/close_button" until=""
    [ "$screen" = daily ] && close=""
    # a match that a finishing hit ends: its result card comes once the match has been found and played
    [ "$screen" = pvp-win ] && until="wait-until shown Canvas/pvp_winpanel within 90"
    [ "$screen" = pvp-lose ] && until="wait-until shown Canvas/pvp_losepanel within 90"
    sed "s|@NAME@|$name|g; s|@CLOSE_DAILY@|$close|; s|@UNTIL@|$until|" "$here/open.txt" > "$work/open-$name-$size.in"
    run "$name" "$size" "$(copy "$work/played-$size")" "$work/open-$name-$size.in" --open "$screen" "$@"
}

# welcome SIZE: a player who quit on the welcome card comes back, offline and online
welcome() {
    local size=$1 mode back flag
    for mode in offline online; do
        back="$work/welcome-$mode-$size"
        flag=(); [ $mode = offline ] && flag=(--offline)
        run "welcome-$mode" "$size" "$back" quit-on-welcome.txt "${flag[@]}"
        sed "s|@NAME@|90-back-after-quitting-on-the-welcome-$mode|" "$here/again.txt" > "$work/again-$mode-$size.in"
        run "again-$mode" "$size" "$back" "$work/again-$mode-$size.in" "${flag[@]}"
    done
}

# a program from before the settings rows, --bonus-wait and --open for every screen takes the older roads
old=false
dotnet "$KORVANTA_DLL" --help | grep -q -- --bonus-wait || old=true

for size in "${sizes[@]}"; do
    played="$work/played-$size"
    run first "$size" "$played" first.txt --offline
    if $old; then
        run menus "$size" "$(copy "$played")" menus.txt --offline
        run sidebar "$size" "$(copy "$played")" old-sidebar.txt --offline
        run level "$size" "$(copy "$played")" old-level.txt --offline --level 4
        run endless "$size" "$(copy "$played")" endless.txt --offline --endless
        run online "$size" "$(copy "$played")" old-online.txt
        welcome "$size"
        continue
    fi
    run menus "$size" "$(copy "$played")" menus.txt --offline
    run sidebar "$size" "$(copy "$played")" sidebar.txt --offline --bonus-wait 30
    run window "$size" "$(copy "$played")" window.txt --offline
    run level "$size" "$(copy "$played")" level.txt --offline --level 4 --bonus-wait 30
    run endless "$size" "$(copy "$played")" endless.txt --offline --endless
    run notices "$size" "$(copy "$played")" notices.txt --offline --no-bonus-breaks
    run pvp "$size" "$(copy "$played")" pvp.txt --open pvp
    run daily "$size" "$(copy "$played")" daily.txt --open daily
    run surrender "$size" "$(copy "$played")" surrender.txt --open pvp-match
    screen_run 71-bank "$size" bank
    screen_run 72-ranking "$size" ranking
    screen_run 74-pvp-win "$size" pvp-win
    screen_run 75-pvp-lose "$size" pvp-lose
    screen_run 76-gem-turrets-online "$size" gem-turrets
    welcome "$size"
done
