#!/usr/bin/env bash
# Makes the files a player downloads, into out/release/:
#   tiltfall-VERSION-linux-x64.tar.gz   the native build with its desktop entry, icons, metainfo and licences
#   tiltfall_VERSION_amd64.deb          the same as a Debian package (/usr/lib/tiltfall, /usr/bin/tiltfall)
#   tiltfall-VERSION-win-x64.zip        a self-contained Windows build (ReadyToRun)
# The version is TiltfallVersion in Directory.Build.props; CHANGELOG.md must have its heading "## VERSION (DATE)".
# Needs the .NET SDK, a C toolchain, dpkg-deb, zip, and a display for one short window run that measures the
# libraries the package depends on (Xvfb is started when DISPLAY is unset).
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"
here=tools/release
out=out/release
work="$out/work"
die() { echo "release: $*" >&2; exit 1; }

version=$(sed -n 's|.*<TiltfallVersion>\(.*\)</TiltfallVersion>.*|\1|p' Directory.Build.props)
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || die "no version in Directory.Build.props"
date=$(sed -n "s|^## $version (\([0-9-]*\))\$|\1|p" CHANGELOG.md | head -n 1)
[ -n "$date" ] || die "CHANGELOG.md has no heading \"## $version (YYYY-MM-DD)\""
commit=$(git rev-parse --short=12 HEAD 2>/dev/null || echo unknown)
# Files carry the release's date, so two runs on the same commit make the same archives.
stamp="$date 00:00:00 UTC"
echo "release: Tiltfall $version ($date, commit $commit)"

rm -rf "$out"
mkdir -p "$work"

# ---- The builds: native for Linux; for Windows ReadyToRun, since compiling ahead of time for Windows needs
# Windows' own linker.
echo "release: building for linux-x64"
dotnet publish src/App -c Release -r linux-x64 -o "$work/linux-build" -v q -nologo | { grep -v '^\s*$' || true; }
echo "release: building for win-x64"
dotnet publish src/App -c Release -r win-x64 --self-contained -p:PublishAot=false -p:PublishReadyToRun=true \
  -p:PublishTrimmed=true -o "$work/win-build" -v q -nologo | { grep -v '^\s*$' || true; }
[ -x "$work/linux-build/Tiltfall" ] && [ -f "$work/win-build/Tiltfall.exe" ] || die "a build is missing"

# ---- What every package carries.
fill() { sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" "$1"; }
metainfo=org.tiltfall.Tiltfall.metainfo.xml
fill "$here/$metainfo.in" > "$work/$metainfo"
fill "$here/README-players.txt" > "$work/README.txt"
dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
# The physics library's own package, of the version the engine layer references.
jitter_version=$(sed -n 's/.*Include="Jitter2" Version="\([^"]*\)".*/\1/p' src/Platform/Platform.csproj)
jitter="${NUGET_PACKAGES:-$HOME/.nuget/packages}/jitter2/$jitter_version"
[ -f "$jitter/LICENSE" ] || die "the physics library's licence is not in the NuGet package folder (restore first)"
[ -f "$dotnet_root/LICENSE.txt" ] || die "the .NET runtime's licence is not beside dotnet ($dotnet_root)"
{
  echo "Tiltfall $version carries these libraries, under their own licences."
  echo
  echo "== The .NET runtime (MIT), with its own notices"; echo; cat "$dotnet_root/LICENSE.txt"; echo
  cat "$dotnet_root/ThirdPartyNotices.txt"; echo
  echo "== Jitter2 $(basename "$jitter"), the physics (MIT)"; echo; cat "$jitter/LICENSE"; echo
  [ -f "$jitter/THIRD-PARTY-NOTICES.txt" ] && { cat "$jitter/THIRD-PARTY-NOTICES.txt"; echo; }
  echo "== raylib (libraylib.so, raylib.dll) and its C# bindings Raylib-cs (zlib licence)"; echo
  cat "$here/zlib-licence.txt"; echo
  echo "== Fonts carried by the Windows build: DejaVu Sans (its licence) and WenQuanYi Micro Hei (Apache 2.0)"; echo
  for f in /usr/share/doc/fonts-dejavu-core/copyright /usr/share/doc/fonts-wqy-microhei/copyright; do [ -f "$f" ] && cat "$f"; echo; done
} > "$work/THIRD-PARTY-NOTICES.txt"

# The icons in the desktop's folders: share/icons/hicolor/NxN/apps/tiltfall.png under PREFIX.
icons() {
  local size
  for size in 16 22 24 32 48 64 128 256 512; do
    install -D -m 0644 "assets/Resources/Icon/tiltfall-$size.png" "$1/share/icons/hicolor/${size}x${size}/apps/tiltfall.png"
  done
}
# The program and what it reads beside itself, into a folder.
program() {
  mkdir -p "$1"
  install -m 0755 "$work/linux-build/Tiltfall" "$1/tiltfall"
  install -m 0644 "$work/linux-build/libraylib.so" "$work/linux-build/settings.json" "$1/"
  cp -r "$work/linux-build/Resources" "$1/Resources"
}

# ---- The Linux archive.
name="tiltfall-$version"
tarroot="$work/tar/$name"
program "$tarroot"
install -D -m 0644 "$here/tiltfall.desktop" "$tarroot/share/applications/tiltfall.desktop"
install -D -m 0644 "$work/$metainfo" "$tarroot/share/metainfo/$metainfo"
icons "$tarroot"
install -m 0644 LICENSE CHANGELOG.md "$work/README.txt" "$work/THIRD-PARTY-NOTICES.txt" "$tarroot/"
install -m 0755 "$here/install-desktop-entry.sh" "$tarroot/"
chmod -R u+rwX,go+rX,go-w "$tarroot"
tar -C "$work/tar" --sort=name --owner=0 --group=0 --numeric-owner --mtime="$stamp" -cf - "$name" \
  | gzip -9n > "$out/tiltfall-$version-linux-x64.tar.gz"

# ---- The Debian package.
deb="$work/deb"
program "$deb/usr/lib/tiltfall"
# Games live in /usr/games; /usr/bin/tiltfall is there too, for a PATH without /usr/games.
mkdir -p "$deb/usr/bin" "$deb/usr/games"
ln -s ../lib/tiltfall/tiltfall "$deb/usr/games/tiltfall"
ln -s ../lib/tiltfall/tiltfall "$deb/usr/bin/tiltfall"
install -D -m 0644 "$here/tiltfall.desktop" "$deb/usr/share/applications/tiltfall.desktop"
install -D -m 0644 "$work/$metainfo" "$deb/usr/share/metainfo/$metainfo"
icons "$deb/usr"
doc="$deb/usr/share/doc/tiltfall"
mkdir -p "$doc" "$deb/usr/share/man/man6" "$deb/usr/share/lintian/overrides"
{
  echo "Tiltfall $version"
  echo
  echo "Copyright: 2027 the Tiltfall developers"
  echo "License: MIT"
  echo
  sed 's/^/ /; s/^ $/ ./' LICENSE
  echo
  echo "The program carries the .NET runtime (MIT) and Jitter2 (MIT); libraylib.so is raylib (zlib licence)."
  echo "Their licences and notices follow."
  echo
  sed 's/^/ /; s/^ $/ ./' "$work/THIRD-PARTY-NOTICES.txt"
} > "$doc/copyright"
{
  echo "tiltfall ($version) unstable; urgency=medium"
  echo
  # The release's section of CHANGELOG.md, each paragraph or item one entry, wrapped to the format's width.
  awk -v v="## $version " 'index($0, v) == 1 {on = 1; next} /^## / {on = 0} on' CHANGELOG.md \
    | awk '/^$/ {if (e != "") print e; e = ""; next} /^- / {if (e != "") print e; e = substr($0, 3); next} {sub(/^ +/, ""); e = (e == "" ? $0 : e " " $0)} END {if (e != "") print e}' \
    | while IFS= read -r entry; do printf '%s\n' "$entry" | fold -s -w 72 | sed '1s/^/  * /; 2,$s/^/    /; s/ *$//'; done
  echo
  echo " -- The Tiltfall developers <developers@tiltfall.invalid>  $(LC_ALL=C date -u -d "$stamp" '+%a, %d %b %Y %H:%M:%S +0000')"
} | gzip -9n > "$doc/changelog.gz"
fill "$here/tiltfall.6" | gzip -9n > "$deb/usr/share/man/man6/tiltfall.6.gz"
# The window follows quick clicks through raylib's symbol table, so its library keeps it.
echo "tiltfall: unstripped-binary-or-object [usr/lib/tiltfall/libraylib.so]" > "$deb/usr/share/lintian/overrides/tiltfall"
find "$deb" -type d -exec chmod 0755 {} +
find "$deb" -type f ! -path "$deb/usr/lib/tiltfall/tiltfall" -exec chmod 0644 {} +

# The libraries it needs, from a window run of the build (see depends.sh).
xvfb=""
if [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null || die "no DISPLAY and no Xvfb: the package's libraries are measured by a window run"
  for n in $(seq 170 199); do
    [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] && continue
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    [ -e "/tmp/.X11-unix/X$n" ] && { export DISPLAY=":$n"; break; }
    kill "$xvfb" 2>/dev/null || true; xvfb=""
  done
  [ -n "${DISPLAY:-}" ] || die "no free display for Xvfb"
fi
relations=$(LP_NUM_THREADS=${LP_NUM_THREADS:-4} "$here/depends.sh" "$deb/usr/lib/tiltfall")
[ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
# Installed size in KiB, as dpkg counts it: each file rounded up to whole KiB, each folder and link one.
installed=$(find "$deb" -path "$deb/DEBIAN" -prune -o ! -path "$deb" -printf '%y %s\n' \
  | awk '$1 == "f" {s += int(($2 + 1023) / 1024); next} {s += 1} END {print s}')
mkdir -p "$deb/DEBIAN"
{
  echo "Package: tiltfall"
  echo "Version: $version"
  echo "Architecture: amd64"
  echo "Maintainer: The Tiltfall developers <developers@tiltfall.invalid>"
  echo "Installed-Size: $installed"
  echo "$relations"
  echo "Section: games"
  echo "Priority: optional"
  echo "Description: 3D tilt-ball game in a portrait window"
  echo " Drag to tilt the platform under the ball so that it rolls into the exit,"
  echo " drops to the next platform and lands; the last platform of a level holds"
  echo " the goal. 999 levels, an endless column, crystals that unlock ball skins"
  echo " and a level map. Steer with the mouse, the keyboard or a gamepad."
} > "$deb/DEBIAN/control"
(cd "$deb" && find usr -type f -print0 | sort -z | xargs -0 md5sum) > "$deb/DEBIAN/md5sums"
chmod 0644 "$deb/DEBIAN/control" "$deb/DEBIAN/md5sums"
SOURCE_DATE_EPOCH=$(date -u -d "$stamp" +%s) dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/tiltfall_${version}_amd64.deb" >/dev/null

# ---- The Windows build.
winname="tiltfall-$version-win-x64"
winroot="$work/zip/$winname"
mkdir -p "$winroot"
cp -r "$work/win-build/." "$winroot/"
find "$winroot" -name '*.pdb' -delete
mkdir -p "$winroot/Fonts"
for f in /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf \
         /usr/share/fonts/truetype/wqy/wqy-microhei.ttc; do
  [ -f "$f" ] || die "$f is missing (apt-get install fonts-dejavu-core fonts-wqy-microhei)"
  cp "$f" "$winroot/Fonts/"
done
for f in LICENSE "$work/THIRD-PARTY-NOTICES.txt" "$work/README.txt" CHANGELOG.md; do
  base=$(basename "$f"); base=${base%.txt}; base=${base%.md}
  sed 's/$/\r/' "$f" > "$winroot/$base.txt"
done
find "$winroot" -exec touch -d "$stamp" {} +
(cd "$work/zip" && find "$winname" -print | LC_ALL=C sort | zip -X -q -9 -@ "$root/$out/$winname.zip")

rm -rf "$work"
echo "release: made, in $out:"
(cd "$out" && for f in *; do printf '  %-36s %s bytes\n' "$f" "$(stat -c %s "$f")"; done)
