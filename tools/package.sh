#!/usr/bin/env bash
# Builds the packages a parent downloads: the program self-contained (no .NET needed where it is
# installed) and compiled ahead (ReadyToRun) for a quick start, with its content, licences,
# icons and, for Linux, a launcher, a desktop entry and install scripts.
#
#   tools/package.sh                    every platform: linux-x64, win-x64, osx-arm64
#   tools/package.sh --rid linux-x64    only that one (may be given more than once)
#   tools/package.sh --out DIR          put the archives in DIR (default: dist/)
#
# Makes <out>/lumikin-<version>-<platform>.tar.gz (.zip for Windows), the version read from
# Directory.Build.props. The publish runs on a clean copy of the sources, so neither an earlier
# build in the tree nor a build running beside it can change what is packed. A platform whose
# runtime cannot be had from the package feed is reported and skipped; the script fails only
# when no package could be made.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/dist"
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
mkdir -p "$out"
out="$(cd "$out" && pwd)"

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# The sources as they are now, without build output.
tar -C "$root" --exclude='src/*/bin' --exclude='src/*/obj' -cf - Directory.Build.props src packaging | tar -C "$work" -xf -
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
for tool in dotnet file tar gzip; do
  command -v "$tool" >/dev/null || { echo "package: $tool is missing" >&2; exit 1; }
done

# The native library each platform's program must carry, and what `file` says it is.
native_of() {
  case "$1" in
    linux-x64) echo "libraylib.so|^ELF 64-bit LSB shared object, x86-64" ;;
    win-x64) echo "raylib.dll|^PE32\+ executable \(DLL\).* x86-64" ;;
    osx-arm64) echo "libraylib.dylib|^Mach-O 64-bit arm64 dynamically linked shared library" ;;
  esac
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
  if ! dotnet publish "$work/src/Lumikin.Desktop" -c Release -r "$rid" --self-contained \
      -o "$program" --disable-build-servers --nologo -v quiet >"$log" 2>&1; then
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
  IFS='|' read -r lib kind <<<"$(native_of "$rid")"
  [ -f "$program/$lib" ] || { echo "package: $rid: $lib is missing from the program" >&2; exit 1; }
  file -b "$program/$lib" | grep -qE "$kind" || { echo "package: $rid: $lib is not $kind: $(file -b "$program/$lib")" >&2; exit 1; }
  for other in libraylib.so raylib.dll libraylib.dylib; do
    [ "$other" = "$lib" ] || [ ! -e "$program/$other" ] || { echo "package: $rid: $other does not belong here" >&2; exit 1; }
  done
  [ ! -d "$program/runtimes" ] || { echo "package: $rid: a runtimes/ folder was left in the program" >&2; exit 1; }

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

  case "$rid" in
    linux-x64|osx-arm64)
      cp "$work/packaging/lumikin" "$stage/lumikin"
      chmod 755 "$stage/lumikin" "$program/Lumikin"
      ;;
  esac
  if [ "$rid" = linux-x64 ]; then
    cp "$work/packaging/install.sh" "$work/packaging/uninstall.sh" "$work/packaging/lumikin.desktop" "$stage/"
    chmod 755 "$stage/install.sh" "$stage/uninstall.sh"
    mkdir -p "$stage/icons/hicolor/scalable/apps"
    cp -R "$work/packaging/icons/hicolor/." "$stage/icons/hicolor/"
    cp "$work/packaging/icons/lumikin.svg" "$stage/icons/hicolor/scalable/apps/lumikin.svg"
  fi

  # Files readable by all, programs runnable; the same owner and time on every file, so that
  # the archive depends on the sources only.
  chmod -R u+rwX,go+rX,go-w "$stage"
  find "$stage" -exec touch -h -d "@$(git -C "$root" log -1 --format=%ct 2>/dev/null || echo 0)" {} +
  if [ "$rid" = win-x64 ]; then
    archive="$out/$name.zip"
    command -v zip >/dev/null || { echo "package: zip is missing (apt-get install zip)" >&2; exit 1; }
    rm -f "$archive"
    (cd "$work/stage" && find "$name" -print | LC_ALL=C sort | zip -q -X -@ "$archive")
  else
    archive="$out/$name.tar.gz"
    tar -C "$work/stage" --sort=name --owner=0 --group=0 --numeric-owner -cf - "$name" | gzip -n -9 >"$archive.tmp"
    mv -f "$archive.tmp" "$archive"
  fi
  rm -rf "$stage"
  made+=("$archive")
  echo "package: made $archive ($(du -h "$archive" | cut -f1))" >&2
done

[ ${#skipped[@]} -eq 0 ] || echo "package: not made (runtime not served): ${skipped[*]}" >&2
[ ${#made[@]} -gt 0 ] || { echo "package: no package was made" >&2; exit 1; }
printf '%s\n' "${made[@]}"
