#!/usr/bin/env bash
# Builds the player's release: a self-contained linux-x64 folder (one executable with the few
# native libraries and assets beside it, no .NET needed), a .tar.gz of it and a .deb.
# Usage: packaging/release.sh [OUT_DIR]   (default: out/release)
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
out=$(mkdir -p "${1:-$repo/out/release}" && cd "${1:-$repo/out/release}" && pwd)
version=$(dotnet msbuild "$repo/src/Game/Game.csproj" -getProperty:Version)
name=taptrials-$version-linux-x64

stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

# Built from a copy of the sources, so the working tree's own obj/ and bin/ (and a test run
# using them) are left alone.
files=(src)
for f in Directory.Build.props Directory.Packages.props global.json; do [ -e "$repo/$f" ] && files+=("$f"); done
tar -C "$repo" --exclude=bin --exclude=obj -cf - "${files[@]}" | tar -C "$stage" -xf -
# Untrimmed: trimming still warns about reflection the game relies on. Compiled ahead (ReadyToRun,
# one composite image with the runtime): a first start runs compiled code (~0.3 s → ~0.22 s here,
# 77 → 96 MB).
# ContinuousIntegrationBuild keeps this machine's source paths out of the stacks in crash reports.
dotnet publish "$stage/src/Game/Game.csproj" -c Release -r linux-x64 --self-contained \
  -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:ContinuousIntegrationBuild=true -nologo -v quiet -o "$stage/$name" >&2
rm -rf "${out:?}/$name"
# The build writes what a first start would otherwise make; a step that failed there must not ship a slower first start.
for made in "$stage/$name"/assets/fonts/*.atlas "$stage/$name/assets/sounds/Home.pcm" "$stage/$name/assets/startup.jitprofile"; do
  [[ -s "$made" ]] || { echo "release: the build did not make ${made#"$stage/"}" >&2; exit 1; }
done
cp -a "$stage/$name" "$out/$name"
tar -C "$out" -czf "$out/$name.tar.gz" "$name"

# The .deb: the folder in /usr/lib/taptrials, the command in /usr/games, the menu entry and icons.
root=$stage/deb
lib=$root/usr/lib/taptrials
mkdir -p "$lib" "$root/usr/games" "$root/usr/share/applications" "$root/usr/share/doc/taptrials" "$root/DEBIAN"
cp -a "$stage/$name/." "$lib/"
ln -s ../lib/taptrials/TapTrials "$root/usr/games/taptrials"
install -m 644 "$repo/packaging/taptrials.desktop" "$root/usr/share/applications/taptrials.desktop"
"$lib/TapTrials" --write-icons "$stage/icons"
for png in "$stage"/icons/taptrials-*.png; do
  size=${png##*-}; size=${size%.png}
  install -D -m 644 "$png" "$root/usr/share/icons/hicolor/${size}x${size}/apps/taptrials.png"
done
{
  echo "Tap Trials $version"
  echo
  echo "The Quicksand fonts in /usr/lib/taptrials/assets/fonts are under the SIL Open Font License:"
  echo
  cat "$repo/src/Game/assets/fonts/OFL.txt"
} > "$root/usr/share/doc/taptrials/copyright"
chmod -R u=rwX,go=rX "$root"

# What the game opens at run time besides itself: the C and C++ runtimes (.NET), TLS for the
# remote configuration and telemetry, OpenGL and the X libraries for the window, ALSA for sound.
cat > "$root/DEBIAN/control" <<CONTROL
Package: taptrials
Version: $version
Architecture: amd64
Maintainer: Tap Trials team <taptrials@example.org>
Installed-Size: $(du -sk --exclude=DEBIAN "$root" | cut -f1)
Section: games
Priority: optional
Depends: libc6 (>= 2.31), libgcc-s1, libstdc++6, libssl3 | libssl3t64, libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1, libasound2 | libasound2t64
Recommends: libgl1-mesa-dri
Description: casual one-tap puzzle game
 Tap Trials is a collection of short mini-game levels, each testing one quick
 skill: timing a knight against a moving target, slicing at the right height,
 drawing a line to a length, catching what falls. Each level lasts a few
 seconds and ends in a win or a lose panel.
CONTROL
dpkg-deb --root-owner-group -Zxz --build "$root" "$out/taptrials_${version}_amd64.deb" >/dev/null

echo "$out/$name"
echo "$out/$name.tar.gz"
echo "$out/taptrials_${version}_amd64.deb"
