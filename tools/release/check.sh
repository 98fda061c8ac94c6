#!/usr/bin/env bash
# Checks the files tools/release/release.sh made in out/release/ as a player would meet them:
#  - the desktop entry and the metainfo validate, lintian finds no error in the .deb;
#  - the .deb installs, `tiltfall --version`, a headless run and a window run work for an ordinary user (not root)
#    with the data in that user's home, and it removes leaving only that data folder;
#  - the Windows build plays headless and autoplays under Wine, and its window's screenshot of the title matches
#    the Linux build's within PICTURE_ALLOW percent of the pixels.
# Run as root (it installs the package and makes a user) with a DISPLAY; prints each step and exits 1 on a fault.
set -uo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"
here="$root/tools/release"
out="$root/out/release"
# Pixels of the title screen that may differ between the Wine and the Linux build, as a percentage: measured at
# 0.00 to 0.02 % here (up to 73 of 360,000 pixels, around the turning crystal), allowed more for another driver's rounding.
PICTURE_ALLOW=${PICTURE_ALLOW:-0.5}
faults=0
fail() { echo "check: FAULT: $*"; faults=$((faults + 1)); }
step() { echo "check: $*"; }

[ "$(id -u)" = 0 ] || { echo "check: run as root (it installs the package)"; exit 2; }
[ -n "${DISPLAY:-}" ] || { echo "check: needs a DISPLAY"; exit 2; }
# The package and the player's account are the machine's: one check at a time installs and removes them.
exec 9>/tmp/tiltfall-release-check.lock
flock 9
deb=$(ls "$out"/tiltfall_*_amd64.deb 2>/dev/null | head -n 1)
tarball=$(ls "$out"/tiltfall-*-linux-x64.tar.gz 2>/dev/null | head -n 1)
zipfile=$(ls "$out"/tiltfall-*-win-x64.zip 2>/dev/null | head -n 1)
[ -n "$deb" ] && [ -n "$tarball" ] && [ -n "$zipfile" ] || { echo "check: run tools/release/release.sh first"; exit 2; }
version=$(dpkg-deb -f "$deb" Version)
scratch=$(mktemp -d /tmp/tiltfall-release-check.XXXXXX)
chmod 0755 "$scratch"
player=tiltfall-player
cleanup() {
  dpkg -s tiltfall >/dev/null 2>&1 && apt-get remove -y -qq -o DPkg::Lock::Timeout=120 tiltfall >/dev/null 2>&1
  id "$player" >/dev/null 2>&1 && userdel -r "$player" >/dev/null 2>&1
  rm -rf "$scratch"
}
trap cleanup EXIT
# A window run that could not reach the X server at its very start (on a loaded machine the window library now and
# then fails to open the display) is tried again, up to three times; any other failure counts at once.
window_run() {
  local log=$1; shift
  local attempt
  for attempt in 1 2 3; do
    "$@" >"$log" 2>&1 && return 0
    grep -q 'Failed to open display' "$log" || return 1
    echo "check: the window could not open the display (attempt $attempt); again"
  done
  return 1
}
for f in "$deb" "$tarball" "$zipfile"; do step "$(basename "$f"): $(stat -c %s "$f") bytes"; done

# ---- The Windows build under Wine runs beside the package's checks.
wine_checks() {
  export WINEPREFIX="$scratch/wine" WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml="
  local dir="$scratch/win"
  mkdir -p "$dir" && (cd "$dir" && unzip -q "$zipfile")
  local exe; exe=$(ls "$dir"/*/Tiltfall.exe)
  local start; start=$(date +%s.%N)
  wine cmd /c exit >/dev/null 2>&1
  step "wine: its prefix made in $(awk -v a="$start" -v b="$(date +%s.%N)" 'BEGIN {printf "%.1f", b - a}') s"
  local v; v=$(wine "$exe" --version 2>&1 | tr -d '\r')
  [ "$v" = "Tiltfall $version (commit $(git rev-parse --short=12 HEAD 2>/dev/null || echo unknown))" ] || fail "wine --version printed: $v"
  step "wine: $v"
  wine "$exe" --headless --frames 1500 >"$scratch/wine-headless.log" 2>&1 || fail "wine: the headless run failed: $(tail -n 3 "$scratch/wine-headless.log")"
  grep -q . "$scratch/wine-headless.log" && fail "wine: the headless run printed: $(head -n 3 "$scratch/wine-headless.log")"
  local appdata="$WINEPREFIX/drive_c/users/$(id -un)/AppData/Roaming/Tiltfall"
  [ -f "$appdata/persistent_user_data" ] || fail "wine: no save in %APPDATA%\\Tiltfall ($appdata)"
  step "wine: headless 1500 frames, the save in %APPDATA%\\Tiltfall"
  wine "$exe" --headless --autoplay --levels 1-999:111 --jobs 3 >"$scratch/wine-auto.log" 2>&1 || fail "wine: the autoplayer lost a level"
  step "wine: $(tr -d '\r' < "$scratch/wine-auto.log" | tail -n 1)"
  window_run "$scratch/wine-window.log" wine "$exe" --frames 300 --bench-frames --screenshot "$(winepath -w "$scratch/wine-title.png")" \
    --data-dir "$(winepath -w "$scratch/wine-data")" || fail "wine: the window run failed: $(tail -n 3 "$scratch/wine-window.log")"
  # Faults the game prints at start (lines starting "Tiltfall:"), other than having no sound device here.
  grep '^Tiltfall:' "$scratch/wine-window.log" | grep -v 'no sound device' | tr -d '\r' | while read -r line; do echo "check: FAULT: wine: $line"; done
  step "wine: $(tr -d '\r' < "$scratch/wine-window.log" | grep -E '^first frame drawn')"
  # One game per data folder holds on Windows too: a second start on the folder of a running game is refused.
  local held; held=$(winepath -w "$scratch/wine-held")
  wine "$exe" --frames 600 --data-dir "$held" >"$scratch/wine-held.log" 2>&1 &
  local first=$!
  for _ in $(seq 200); do [ -f "$scratch/wine-held/persistent_user_data" ] && break; sleep 0.1; done
  local second; second=$(wine "$exe" --headless --frames 10 --data-dir "$held" 2>&1 | tr -d '\r')
  if [[ "$second" == *"already running"* ]]; then step "wine: a second game on the same data folder: $second"
  else fail "wine: a second game on a running game's data folder was not refused: $second"; fi
  wait "$first"
}
wine_checks >"$scratch/wine.out" 2>&1 &
wine_pid=$!

# ---- Validators.
pkgroot="$scratch/pkg"
dpkg-deb -x "$deb" "$pkgroot"
dfv=$(desktop-file-validate "$pkgroot/usr/share/applications/tiltfall.desktop" 2>&1) && [ -z "$dfv" ] \
  && step "desktop-file-validate: no complaint" || fail "desktop-file-validate: $dfv"
appstreamcli validate --no-net "$pkgroot"/usr/share/metainfo/*.metainfo.xml 2>&1 | sed 's/^/check: appstreamcli: /'
appstreamcli validate --no-net "$pkgroot"/usr/share/metainfo/*.metainfo.xml >/dev/null 2>&1 || fail "appstreamcli validate"
lint=$(lintian --tag-display-limit 0 "$deb" 2>&1 | grep -v 'root privileges')
[ -n "$lint" ] && echo "$lint" | sed 's/^/check: lintian: /' || step "lintian: nothing to say"
grep -q '^E:' <<< "$lint" && fail "lintian found errors"

# ---- Install, play as an ordinary user, remove.
# Another install on the machine may hold dpkg's lock for a while: wait for it rather than fail.
installed_ok=""
for _ in $(seq 40); do
  dpkg -i "$deb" >"$scratch/dpkg.log" 2>&1 && { installed_ok=1; break; }
  grep -q 'lock' "$scratch/dpkg.log" || break
  sleep 3
done
[ -n "$installed_ok" ] || fail "dpkg -i: $(tail -n 2 "$scratch/dpkg.log")"
id "$player" >/dev/null 2>&1 || useradd -m -s /bin/sh "$player"
home=$(getent passwd "$player" | cut -d: -f6)
as_player() { runuser -u "$player" -- env -i HOME="$home" PATH=/usr/local/bin:/usr/bin:/bin:/usr/games DISPLAY="$DISPLAY" LP_NUM_THREADS=4 "$@"; }
v=$(as_player tiltfall --version 2>&1)
[[ "$v" == "Tiltfall $version "* ]] || fail "tiltfall --version printed: $v"
step "installed: $v"
as_player tiltfall --headless --frames 400 >"$scratch/deb-headless.log" 2>&1 || fail "the installed game's headless run failed: $(tail -n 3 "$scratch/deb-headless.log")"
[ -f "$home/.local/share/tiltfall/persistent_user_data" ] && [ "$(stat -c %U "$home/.local/share/tiltfall/persistent_user_data")" = "$player" ] \
  || fail "no save of the player's own in $home/.local/share/tiltfall"
step "installed: headless 400 frames as $player, the save in $home/.local/share/tiltfall"
window_run "$scratch/deb-window.log" as_player tiltfall --frames 300 --bench-frames --screenshot "$home/title.png" --data-dir "$home/title-data" \
  || fail "the installed game's window run failed: $(tail -n 3 "$scratch/deb-window.log")"
cp "$home/title.png" "$scratch/linux-title.png" 2>/dev/null
while read -r line; do fail "installed: $line"; done < <(grep '^Tiltfall:' "$scratch/deb-window.log" | grep -v 'no sound device')
step "installed: $(grep -E '^first frame drawn' "$scratch/deb-window.log")"
as_player tiltfall --headless --autoplay --levels 1-999:111 --jobs 3 >"$scratch/deb-auto.log" 2>&1 || fail "the installed game's autoplayer lost a level"
step "installed: $(tail -n 1 "$scratch/deb-auto.log")"
files=$(dpkg -L tiltfall | while read -r p; do [ -f "$p" ] || [ -L "$p" ] && echo "$p"; done)
apt-get remove -y -qq -o DPkg::Lock::Timeout=120 tiltfall >/dev/null 2>&1 || fail "apt-get remove"
left=$(for p in $files; do [ -e "$p" ] || [ -L "$p" ] && echo "$p"; done)
[ -z "$left" ] || fail "left behind after removal: $left"
[ -d /usr/lib/tiltfall ] && fail "/usr/lib/tiltfall is left behind"
[ -f "$home/.local/share/tiltfall/persistent_user_data" ] || fail "removing the package took the player's data"
step "removed: $(echo "$files" | wc -l) files and links gone, the player's data folder kept"

wait "$wine_pid"
cat "$scratch/wine.out"
faults=$((faults + $(grep -c '^check: FAULT' "$scratch/wine.out")))
if [ -f "$scratch/wine-title.png" ] && [ -f "$scratch/linux-title.png" ]; then
  diff=$(python3 "$here/picture-diff.py" "$scratch/wine-title.png" "$scratch/linux-title.png" --allow "$PICTURE_ALLOW") || fail "the Wine title screen differs from the Linux one: $diff"
  step "title screens, Wine against Linux: $diff"
  [ -n "${KEEP_SCREENSHOTS:-}" ] && cp "$scratch/wine-title.png" "$scratch/linux-title.png" "$KEEP_SCREENSHOTS/"
else
  fail "a title screenshot is missing"
fi
echo "check: $faults faults"
[ "$faults" -eq 0 ]
