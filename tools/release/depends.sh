#!/usr/bin/env bash
# Which Debian packages the Linux build needs, measured rather than guessed: the libraries its two binaries name
# (their ELF needs, and the names raylib and the runtime open at run time) that a real window run of the game
# actually loads, each traced to the package that owns it (dpkg -S). Prints two lines, "Depends: ..." and
# "Recommends: ..." (the sound libraries: the game plays silently without them).
# Usage: depends.sh BUILD_DIR   (needs DISPLAY; the folder holds tiltfall and libraylib.so)
set -euo pipefail
build=$1
exe="$build/tiltfall"
[ -x "$exe" ] || { echo "depends: no program at $exe" >&2; exit 1; }
[ -n "${DISPLAY:-}" ] || { echo "depends: needs a display (DISPLAY) to run the window" >&2; exit 1; }

# The names the binaries ask for: what they link against and the sonames written in them for opening later.
names=$( { objdump -p "$exe" "$build/libraylib.so" | awk '/NEEDED/ {print $2}';
           strings -a "$exe" "$build/libraylib.so" | grep -E '^lib[A-Za-z0-9_+-]+\.so(\.[0-9]+)+$'; } | sort -u)

# What a window run loads, read from its memory map while it runs.
data=$(mktemp -d /tmp/tiltfall-depends.XXXXXX)
trap 'rm -rf "$data"' EXIT
# A window run that fails at its very start (on a loaded machine the X server now and then refuses a connection) is
# tried again, up to three times.
loaded="$data/loaded"
for attempt in 1 2 3; do
  : > "$loaded"
  "$exe" --frames 240 --data-dir "$data/game-$attempt" >"$data/run.log" 2>&1 &
  pid=$!
  while kill -0 "$pid" 2>/dev/null; do
    awk '$6 ~ /\.so/ {print $6}' "/proc/$pid/maps" 2>/dev/null >> "$loaded" || true
    sleep 0.1
  done
  wait "$pid" && break
  echo "depends: the window run failed (attempt $attempt): $(head -n 2 "$data/run.log" | tr '\n' ' ')" >&2
  [ "$attempt" = 3 ] && exit 1
done
sort -u -o "$loaded" "$loaded"

# The package that owns a library, by any of its names (with merged /usr, dpkg may know it by either).
owner() {
  local p
  for p in "$@" "${1#/usr}" "/usr${1#/usr}" "${2#/usr}"; do
    dpkg -S "$p" 2>/dev/null | sed -n '1s/:.*//p' | grep . && return 0
  done
  return 0
}

depends=(); recommends=()
for name in $names; do
  # awk reads to the end: leaving early would end ldconfig by a broken pipe, which pipefail and -e make fatal.
  path=$(ldconfig -p | awk -v n="$name" '$1 == n && /x86-64/ && !found {print $NF; found = 1}')
  [ -n "$path" ] || continue
  real=$(readlink -f "$path")
  grep -qxF "$real" "$loaded" || continue
  pkg=$(owner "$path" "$real")
  [ -n "$pkg" ] || { echo "depends: no package owns $real" >&2; exit 1; }
  case "$name" in
    libasound*|libpulse*|libjack*|libpipewire*|libsndio*) recommends+=("$pkg") ;;
    libc.so.*|libm.so.*|ld-linux*)
      # The newest C library symbol version either binary uses sets the least version of libc6.
      glibc=$(objdump -T "$exe" "$build/libraylib.so" | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' | sort -V | tail -n 1)
      depends+=("$pkg (>= $glibc)") ;;
    # Newer releases renamed the package in their 64-bit time move; either serves.
    libssl.so.3) depends+=("$pkg | ${pkg}t64") ;;
    *) depends+=("$pkg") ;;
  esac
done
join() { printf '%s\n' "$@" | sort -u | paste -sd, - | sed 's/,/, /g'; }
echo "Depends: $(join "${depends[@]}")"
[ ${#recommends[@]} -gt 0 ] && echo "Recommends: $(join "${recommends[@]}" | sed 's/, / | /g')"
exit 0
