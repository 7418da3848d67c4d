#!/usr/bin/env bash
# Builds the packages a parent downloads: the program self-contained (no .NET needed where it is
# installed) and compiled ahead (ReadyToRun) for a quick start, with its content, licences,
# icons and, for Linux, a launcher, a desktop entry, software-centre metadata and install scripts.
#
#   tools/package.sh                    every platform: linux-x64, win-x64, osx-arm64
#   tools/package.sh --rid linux-x64    only that one (may be given more than once)
#   tools/package.sh --out DIR          put the packages in DIR (default: dist/)
#
# Makes <out>/lumikin-<version>-<platform>.tar.gz (.zip for Windows), the version read from
# Directory.Build.props; for linux-x64 also the Debian package lumikin_<version>_amd64.deb and
# the Flatpak manifest org.lumikin.Lumikin.yml that builds from the archive; and SHA256SUMS
# over the packages of this version in <out>. The packages depend on the sources only: two runs
# on the same commit give the same bytes. Prints the files it made, one a line.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/dist"
app_id=org.lumikin.Lumikin
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --rid) [ $# -ge 2 ] || { echo "package: --rid needs a platform" >&2; exit 2; }; rids+=("$2"); shift 2 ;;
    --out) [ $# -ge 2 ] && [ -n "$2" ] || { echo "package: --out needs a folder" >&2; exit 2; }; out="$2"; shift 2 ;;
    -h|--help) sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "package: unknown option '$1' (see --help)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64) ;;
    *) echo "package: '$rid' is not a platform we ship (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;;
  esac
done

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n1)
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+([-.][0-9A-Za-z.]+)?$ ]] || { echo "package: no version in Directory.Build.props" >&2; exit 1; }
# Debian orders 0.2.0~rc1 before 0.2.0; a '-' there would start the package revision.
deb_version=${version//-/\~}
for tool in dotnet tar gzip od sha256sum; do
  command -v "$tool" >/dev/null || { echo "package: $tool is missing" >&2; exit 1; }
done
mkdir -p "$out"
out="$(cd "$out" && pwd)"

# Every file packed carries one time: SOURCE_DATE_EPOCH when it is set, else the time of the
# last commit (else of the newest source file), so that the packages depend on the sources only.
# The release date in the metadata is that of the commit that wrote the version.
if [ -z "${SOURCE_DATE_EPOCH:-}" ]; then
  SOURCE_DATE_EPOCH=$(git -C "$root" log -1 --format=%ct 2>/dev/null || true)
  [ -n "$SOURCE_DATE_EPOCH" ] || SOURCE_DATE_EPOCH=$(find "$root/Directory.Build.props" "$root/src" "$root/packaging" -type f -printf '%T@\n' | sort -n | tail -n1 | cut -d. -f1)
fi
[[ "$SOURCE_DATE_EPOCH" =~ ^[0-9]+$ ]] || { echo "package: SOURCE_DATE_EPOCH '$SOURCE_DATE_EPOCH' is not a number of seconds" >&2; exit 2; }
released=$(git -C "$root" log -1 --format=%ct -S"<Version>$version</Version>" -- Directory.Build.props 2>/dev/null || true)
[ -n "$released" ] || released=$SOURCE_DATE_EPOCH
export SOURCE_DATE_EPOCH TZ=UTC LC_ALL=C
umask 022

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# The sources as they are now, without build output.
tar -C "$root" --exclude='src/*/bin' --exclude='src/*/obj' -cf - Directory.Build.props src packaging | tar -C "$work" -xf -
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# The first bytes of a file as hex: file, count, offset.
bytes() { od -An -tx1 -v -N"$2" -j"${3:-0}" "$1" | tr -d ' \n'; }
# What a native library is, from its header: "elf-x86-64", "pe-x86-64-dll", "macho-arm64-dylib" or "other".
native_kind() {
  local f=$1
  if [ "$(bytes "$f" 6)" = 7f454c460201 ] && [ "$(bytes "$f" 4 16)" = 03003e00 ]; then echo elf-x86-64; return; fi
  if [ "$(bytes "$f" 2)" = 4d5a ]; then
    local pe=$((16#$(bytes "$f" 4 60 | sed 's/\(..\)\(..\)\(..\)\(..\)/\4\3\2\1/')))
    local flags=$((16#$(bytes "$f" 2 $((pe + 22)) | sed 's/\(..\)\(..\)/\2\1/')))
    if [ "$(bytes "$f" 6 "$pe")" = 504500006486 ] && [ $((flags & 0x2000)) -ne 0 ]; then echo pe-x86-64-dll; return; fi
  fi
  if [ "$(bytes "$f" 4)" = cffaedfe ] && [ "$(bytes "$f" 4 4)" = 0c000001 ] && [ "$(bytes "$f" 4 12)" = 06000000 ]; then echo macho-arm64-dylib; return; fi
  echo other
}

# The native library each platform's program must carry, and what it must be.
native_of() {
  case "$1" in
    linux-x64) echo "libraylib.so elf-x86-64" ;;
    win-x64) echo "raylib.dll pe-x86-64-dll" ;;
    osx-arm64) echo "libraylib.dylib macho-arm64-dylib" ;;
  esac
}

# What the runtime carries for debuggers, crash dumps and tracing only: the debugger's interface
# and data access libraries, the crash dump writer, the symbol reader for Windows debug files
# and the LTTng trace provider. The program never loads them; they stay out of the packages.
debugger_files() {
  case "$1" in
    linux-x64) echo "createdump libmscordbi.so libmscordaccore.so libcoreclrtraceptprovider.so" ;;
    win-x64) echo "createdump.exe mscordbi.dll mscordaccore.dll mscordaccore_*.dll Microsoft.DiaSymReader.Native.*.dll" ;;
    osx-arm64) echo "createdump libmscordbi.dylib libmscordaccore.dylib" ;;
  esac
}

# Folders 755, files 644, the named programs (relative to the folder) 755; one time on all.
normalize() {
  local dir=$1; shift
  find "$dir" -type d -exec chmod 755 {} +
  find "$dir" -type f -exec chmod 644 {} +
  local f
  for f in "$@"; do chmod 755 "$dir/$f"; done
  find "$dir" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
}

# The metadata with this version's release at the top of <releases>, unless it is written there already.
metainfo() {
  local src="$work/packaging/$app_id.metainfo.xml"
  if grep -q "<release version=\"$version\"" "$src"; then cat "$src"; return; fi
  RELEASE="    <release version=\"$version\" date=\"$(date -u -d "@$released" +%Y-%m-%d)\"/>" \
    awk '{ print } !done && /^[[:space:]]*<releases>[[:space:]]*$/ { print ENVIRON["RELEASE"]; done = 1 }' "$src"
}

# The Debian package, from the Linux stage folder: the program in /usr/lib/lumikin (its content,
# the same on every machine, in /usr/share/lumikin, and the window's icon the menu's own, both
# linked from beside the program where it reads them), the command, the menu entry, the icons,
# the metadata, a manual page and the licences.
make_deb() {
  local stage=$1 deb="$out/lumikin_${deb_version}_amd64.deb"
  local d="$work/deb"
  rm -rf "$d"
  mkdir -p "$d/DEBIAN" "$d/usr/lib/lumikin" "$d/usr/bin" "$d/usr/share/lumikin" "$d/usr/share/applications" \
    "$d/usr/share/metainfo" "$d/usr/share/icons" "$d/usr/share/man/man1" "$d/usr/share/doc/lumikin" "$d/usr/share/lintian/overrides"
  cp -R "$stage/program/." "$d/usr/lib/lumikin/"
  mv "$d/usr/lib/lumikin/Content" "$d/usr/share/lumikin/Content"
  ln -s ../../share/lumikin/Content "$d/usr/lib/lumikin/Content"
  ln -s ../lib/lumikin/Lumikin "$d/usr/bin/lumikin"
  cp "$stage/$app_id.desktop" "$d/usr/share/applications/"
  cp "$stage/$app_id.metainfo.xml" "$d/usr/share/metainfo/"
  cp -R "$stage/icons/hicolor" "$d/usr/share/icons/"
  cmp -s "$d/usr/lib/lumikin/lumikin.png" "$d/usr/share/icons/hicolor/256x256/apps/$app_id.png" ||
    { echo "package: the window's icon is not the 256 px menu icon" >&2; exit 1; }
  ln -sf "../../share/icons/hicolor/256x256/apps/$app_id.png" "$d/usr/lib/lumikin/lumikin.png"
  gzip -n -9 <"$work/packaging/deb/lumikin.1" >"$d/usr/share/man/man1/lumikin.1.gz"
  cp "$work/packaging/deb/lintian-overrides" "$d/usr/share/lintian/overrides/lumikin"
  {
    cat "$work/packaging/deb/copyright"
    local f
    for f in LICENSE.md THIRD-PARTY.md program/Content/LICENSES.md licenses/dotnet-LICENSE.TXT licenses/dotnet-THIRD-PARTY-NOTICES.TXT; do
      printf '\n\n==> %s <==\n\n' "$(basename "$f")"
      cat "$stage/$f"
    done
  } >"$d/usr/share/doc/lumikin/copyright"
  printf 'lumikin (%s) unstable; urgency=medium\n\n  * Lumikin %s.\n\n -- %s  %s\n' "$deb_version" "$version" \
    "$(sed -n 's/^Maintainer: //p' "$work/packaging/deb/control")" "$(date -u -R -d "@$released")" |
    gzip -n -9 >"$d/usr/share/doc/lumikin/changelog.gz"
  (cd "$d" && find usr -type f | sort | xargs -d '\n' md5sum) >"$d/DEBIAN/md5sums"
  local size
  size=$(find "$d/usr" -type f -printf '%s\n' | awk '{ s += $1 } END { printf "%d", (s + 1023) / 1024 }')
  sed -e "s/@VERSION@/$deb_version/" -e "s/@INSTALLED_SIZE@/$size/" "$work/packaging/deb/control" >"$d/DEBIAN/control"
  normalize "$d" usr/lib/lumikin/Lumikin
  # dpkg-deb's xz cuts the stream into blocks of a fixed size, so it is the same however many threads compress it.
  dpkg-deb --root-owner-group -Zxz -z6 --build "$d" "$deb.tmp" >/dev/null
  mv -f "$deb.tmp" "$deb"
  rm -rf "$d"
  made+=("$deb")
  echo "package: made $deb ($(du -h "$deb" | cut -f1))" >&2
}

# The Flatpak manifest, beside the Linux archive it builds from.
make_flatpak_manifest() {
  local archive=$1 manifest="$out/$app_id.yml"
  sed -e "s|@ARCHIVE@|$(basename "$archive")|" -e "s|@SHA256@|$(sha256sum "$archive" | cut -d' ' -f1)|" \
    "$work/packaging/flatpak/$app_id.yml" >"$manifest"
  made+=("$manifest")
}

made=() skipped=()
for rid in "${rids[@]}"; do
  name="lumikin-$version-$rid"
  stage="$work/stage/$name"
  program="$stage/program"
  [ "$rid" = win-x64 ] && program="$stage"   # on Windows the program is what one opens in the folder
  mkdir -p "$stage"
  echo "package: publishing $rid" >&2
  log="$work/publish-$rid.log"
  # No debug files; the temporary folder's path mapped away, so that nothing built depends on it.
  if ! dotnet publish "$work/src/Lumikin.Desktop" -c Release -r "$rid" --self-contained -o "$program" \
      -p:DebugType=none -p:DebugSymbols=false -p:ContinuousIntegrationBuild=true -p:Deterministic=true \
      "-p:PathMap=$work=/_" --disable-build-servers --nologo -v quiet >"$log" 2>&1; then
    if grep -qE 'NU1101|NU1102|NU1103|NETSDK1084|NETSDK1094|NETSDK1112' "$log"; then
      echo "package: skipped $rid: its runtime packs cannot be restored here:" >&2
      grep -E 'NU110[123]|NETSDK10(84|94|112)' "$log" | sed 's/^/  /' | sort -u | head -n 5 >&2
      skipped+=("$rid")
      continue
    fi
    cat "$log" >&2
    echo "package: the publish for $rid failed" >&2
    exit 1
  fi

  # Exactly this platform's raylib, and none of another.
  read -r lib kind <<<"$(native_of "$rid")"
  [ -f "$program/$lib" ] || { echo "package: $rid: $lib is missing from the program" >&2; exit 1; }
  [ "$(native_kind "$program/$lib")" = "$kind" ] || { echo "package: $rid: $lib is not $kind but $(native_kind "$program/$lib")" >&2; exit 1; }
  for other in libraylib.so raylib.dll libraylib.dylib; do
    [ "$other" = "$lib" ] || [ ! -e "$program/$other" ] || { echo "package: $rid: $other does not belong here" >&2; exit 1; }
  done
  [ ! -d "$program/runtimes" ] || { echo "package: $rid: a runtimes/ folder was left in the program" >&2; exit 1; }

  for pattern in $(debugger_files "$rid"); do
    (cd "$program" && rm -f -- $pattern)
  done
  debug=$(cd "$program" && find . \( -name '*.pdb' -o -name '*.dbg' -o -name '*.debug' -o -name '*.dwarf' -o -name '*.dSYM' \) | head -n 3)
  [ -z "$debug" ] || { echo "package: $rid: debug files were left in the program: $debug" >&2; exit 1; }

  # Licences: ours, the content's (inside Content/), the runtime's and the libraries'.
  install -m 644 "$work/packaging/LICENSE.md" "$work/packaging/THIRD-PARTY.md" "$work/packaging/README.txt" "$stage/"
  runtime_pack="${NUGET_PACKAGES:-$HOME/.nuget/packages}/microsoft.netcore.app.runtime.$rid"
  runtime_pack="$runtime_pack/$(sed -n 's/.*"version": "\([^"]*\)".*/\1/p' "$program/Lumikin.runtimeconfig.json" | head -n1)"
  mkdir -p "$stage/licenses"
  install -m 644 "$runtime_pack/LICENSE.TXT" "$stage/licenses/dotnet-LICENSE.TXT"
  install -m 644 "$runtime_pack/THIRD-PARTY-NOTICES.TXT" "$stage/licenses/dotnet-THIRD-PARTY-NOTICES.TXT"
  for f in Content/LICENSES.md Content/fonts/OFL.txt; do
    [ -f "$program/$f" ] || { echo "package: $rid: $f is missing" >&2; exit 1; }
  done

  runnable=()
  case "$rid" in
    linux-x64|osx-arm64)
      cp "$work/packaging/lumikin" "$stage/lumikin"
      runnable+=(lumikin program/Lumikin)
      ;;
  esac
  if [ "$rid" = linux-x64 ]; then
    cp "$work/packaging/install.sh" "$work/packaging/uninstall.sh" "$work/packaging/$app_id.desktop" "$stage/"
    metainfo >"$stage/$app_id.metainfo.xml"
    runnable+=(install.sh uninstall.sh)
    # The icons under the app's id, as the desktop entry and the metadata name them.
    for png in "$work"/packaging/icons/hicolor/*/apps/lumikin.png; do
      size=$(basename "$(dirname "$(dirname "$png")")")
      mkdir -p "$stage/icons/hicolor/$size/apps"
      cp "$png" "$stage/icons/hicolor/$size/apps/$app_id.png"
    done
    mkdir -p "$stage/icons/hicolor/scalable/apps"
    cp "$work/packaging/icons/lumikin.svg" "$stage/icons/hicolor/scalable/apps/$app_id.svg"
  fi

  # Readable by all, the programs runnable; owner, order and times fixed, so that the archive
  # depends on the sources only (not on the umask, the clock, the time zone or the user).
  normalize "$stage" "${runnable[@]}"
  if [ "$rid" = win-x64 ]; then
    archive="$out/$name.zip"
    command -v zip >/dev/null || { echo "package: zip is missing (apt-get install zip)" >&2; exit 1; }
    rm -f "$archive" "$archive.tmp"
    (cd "$work/stage" && find "$name" -print | sort | zip -q -X -9 -@ "$archive.tmp")
  else
    archive="$out/$name.tar.gz"
    tar -C "$work/stage" --sort=name --format=gnu --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" \
      -cf - "$name" | gzip -n -9 >"$archive.tmp"
  fi
  mv -f "$archive.tmp" "$archive"
  made+=("$archive")
  echo "package: made $archive ($(du -h "$archive" | cut -f1))" >&2
  if [ "$rid" = linux-x64 ]; then
    if command -v dpkg-deb >/dev/null; then make_deb "$stage"; else echo "package: dpkg-deb is missing, so no Debian package (apt-get install dpkg)" >&2; fi
    make_flatpak_manifest "$archive"
  fi
  rm -rf "$stage"
done

[ ${#skipped[@]} -eq 0 ] || echo "package: not made (runtime not served): ${skipped[*]}" >&2
[ ${#made[@]} -gt 0 ] || { echo "package: no package was made" >&2; exit 1; }
# Checksums of every package of this version in the folder, those of earlier runs included.
(cd "$out" && find . -maxdepth 1 -type f \( -name "lumikin-$version-*.tar.gz" -o -name "lumikin-$version-*.zip" -o -name "lumikin_${deb_version}_*.deb" \) \
  -printf '%f\n' | sort | xargs -d '\n' -r sha256sum --) >"$out/SHA256SUMS.tmp"
mv -f "$out/SHA256SUMS.tmp" "$out/SHA256SUMS"
made+=("$out/SHA256SUMS")
printf '%s\n' "${made[@]}"
