#!/usr/bin/env bash
# Builds the archives a player downloads: the game self-contained (no .NET needed on his machine),
# compiled ahead of time (ReadyToRun), the framework trimmed, one archive a system:
#   kraw-VERSION-linux-x64.tar.gz   Kraw, its native library, a .desktop file, icons
#   kraw-VERSION-win-x64.zip        Kraw.exe (its icon inside), raylib.dll, kraw.ico
#   kraw-VERSION-osx-x64.tar.gz     Kraw.app (Info.plist, kraw.icns), for Intel Macs
#   kraw-VERSION-osx-arm64.tar.gz   Kraw.app, for Apple silicon
# each with README.txt for players and the licences of what it ships.
# Usage: scripts/release.sh VERSION [RID...]     (VERSION such as 1.0.0 or 1.1.0-beta.2; all four systems by default)
# The archives go to dist/ (KRAW_RELEASE_OUT to change it); scripts/release-check.sh checks them.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

version="${1:?usage: scripts/release.sh VERSION [RID...]}"
shift
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]]; then
  echo "release: '$version' is not a version such as 1.0.0 or 1.1.0-beta.2" >&2
  exit 2
fi
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-x64|osx-arm64) ;; *) echo "release: no build for '$rid' (linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2 ;; esac
done
out="${KRAW_RELEASE_OUT:-$root/dist}"
mkdir -p "$out"
out=$(cd "$out" && pwd)

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
packages=$(dotnet nuget locals global-packages --list | sed -e 's/^global-packages: *//')
runtime_version=$(dotnet msbuild desktop/Desktop.csproj -getProperty:BundledNETCoreAppPackageVersion)
release=scripts/release

dotnet run --project scripts/icons -c Release -- "$work/icons" >/dev/null

# The faces the game draws its texts in, shipped because Windows and macOS have neither (Debian's
# fonts-dejavu-core and fonts-nanum, which .ci/run installs).
fonts=()
for face in DejaVuSans.ttf DejaVuSans-Bold.ttf NanumGothic.ttf NanumGothicBold.ttf; do
  found=$(find /usr/share/fonts -name "$face" -print -quit 2>/dev/null)
  if [ -z "$found" ]; then
    echo "release: the font $face is missing (apt-get install fonts-dejavu-core fonts-nanum)" >&2
    exit 1
  fi
  fonts+=("$found")
done

# The licence texts of what an archive ships, from the packages' own folders; a package that names
# its licence only by expression gets that licence's standard text with the package's own notice.
licences() {
  local rid="$1" into="$2"
  mkdir -p "$into"
  local pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime_version"
  cp "$pack/LICENSE.TXT" "$into/dotnet-runtime.LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$into/dotnet-runtime.THIRD-PARTY-NOTICES.txt"
  cp "$packages/jitter2/2.13.0/LICENSE" "$into/Jitter2.LICENSE.txt"
  cp "$packages/jitter2/2.13.0/THIRD-PARTY-NOTICES.txt" "$into/Jitter2.THIRD-PARTY-NOTICES.txt"
  cp /usr/share/doc/fonts-dejavu-core/copyright "$into/DejaVu-fonts.LICENSE.txt"
  cp /usr/share/doc/fonts-nanum/copyright "$into/Nanum-fonts.LICENSE.txt"
  local expression holder
  for package in raylib-cs/7.0.2 system.commandline/2.0.0; do
    local nuspec
    nuspec=$(ls "$packages/$package"/*.nuspec)
    expression=$(sed -n 's:.*<license type="expression">\(.*\)</license>.*:\1:p' "$nuspec")
    holder=$(sed -n 's:.*<copyright>\(.*\)</copyright>.*:\1:p' "$nuspec")
    [ -n "$holder" ] || holder="Copyright (c) the $(sed -n 's:.*<authors>\(.*\)</authors>.*:\1:p' "$nuspec") authors"
    local id
    id=$(sed -n 's:.*<id>\(.*\)</id>.*:\1:p' "$nuspec")
    {
      echo "$id $(basename "$package") is licensed under $expression (its package's licence expression)."
      [ "$id" = "Raylib-cs" ] && echo "It ships raylib, the C library (libraylib, raylib.dll), under the same zlib licence, copyright its authors."
      echo
      echo "$holder"
      echo
      cat "$release/licence-$expression.txt"
    } > "$into/$id.LICENSE.txt"
  done
}

# The players' README for one system: how to start, the controls, the settings, where the files are.
readme() {
  local system="$1" start files
  case "$system" in
    linux)
      start='Unpack the archive anywhere and start the game from its folder:

    tar xzf kraw-VERSION-linux-x64.tar.gz
    ./kraw-VERSION-linux-x64/Kraw

To have it in your desktop'"'"'s application menu, with its icon, run ./install-desktop-entry.sh in that
folder once (./install-desktop-entry.sh --remove takes it out again). It needs an X11 desktop (or
XWayland under Wayland) with OpenGL 3.3: any graphics driver of the last ten years, Mesa included.'
      files='  preferences  $XDG_DATA_HOME/Kraw/prefs.json     (~/.local/share/Kraw/prefs.json)
  settings     $XDG_CONFIG_HOME/Kraw/settings.json (~/.config/Kraw/settings.json), only if you make one
  recordings   $XDG_DATA_HOME/Kraw/recordings      (~/.local/share/Kraw/recordings)
  logs         $XDG_STATE_HOME/Kraw                (~/.local/state/Kraw)
  caches       $XDG_CACHE_HOME/Kraw                (~/.cache/Kraw)' ;;
    windows)
      start='Unzip the archive anywhere (not inside the zip window: extract it) and double-click Kraw.exe in
the folder. Windows may warn that the publisher is unknown (the game is not signed): choose
"More info", then "Run anyway". Windows 10 or 11, 64-bit.'
      files='  preferences  %APPDATA%\Kraw\prefs.json
  settings     %APPDATA%\Kraw\settings.json, only if you make one
  recordings   %LOCALAPPDATA%\Kraw\recordings
  logs         %LOCALAPPDATA%\Kraw\logs
  caches       %LOCALAPPDATA%\Kraw (the folders sounds and grids)
(Type %APPDATA% or %LOCALAPPDATA% into the address bar of a File Explorer window to get there.)' ;;
    mac)
      start='Unpack the archive (double-click it) and drag Kraw.app into your Applications folder, then open
it. The game is not notarised by Apple, so the first time macOS refuses to open it: open System
Settings, Privacy & Security, and choose "Open Anyway" next to Kraw (or, in the Terminal:
xattr -dr com.apple.quarantine /Applications/Kraw.app). macOS 14 or later; take the osx-arm64
archive for a Mac with Apple silicon (M1 and later), osx-x64 for an Intel Mac.'
      files='  preferences  ~/Library/Application Support/Kraw/prefs.json
  settings     ~/Library/Application Support/Kraw/settings.json, only if you make one
  recordings   ~/Library/Application Support/Kraw/recordings
  logs         ~/Library/Logs/Kraw
  caches       ~/Library/Caches/Kraw' ;;
  esac
  local logs_hint
  case "$system" in
    linux) logs_hint='~/.local/state/Kraw' ;;
    windows) logs_hint='%LOCALAPPDATA%\Kraw\logs' ;;
    mac) logs_hint='~/Library/Logs/Kraw' ;;
  esac
  sed -e "s|@VERSION@|$version|g" "$release/README.players.txt" | while IFS= read -r line; do
    case "$line" in
      @START@) printf '%s\n' "${start//VERSION/$version}" ;;
      @FILES@) printf '%s\n' "$files" ;;
      *) printf '%s\n' "${line//@LOGS@/$logs_hint}" ;;
    esac
  done
}

for rid in "${rids[@]}"; do
  started=$SECONDS
  publish="$work/$rid/publish"
  name="kraw-$version-$rid"
  stage="$work/$rid/$name"
  # Kraw.exe carries the icon as its own resource (Explorer, the taskbar, a shortcut show it): the SDK
  # writes the compiler's Win32 resources into the executable on any system.
  icon=()
  [ "$rid" != win-x64 ] || icon=(-p:ApplicationIcon="$work/icons/kraw.ico")
  dotnet publish desktop/Desktop.csproj -c Release -r "$rid" -p:PlayerRelease=true -p:ReadyToRunOnBuild=false \
    -p:PublishSingleFile=true -p:DebugType=none -p:DebugSymbols=false -p:Version="$version" "${icon[@]}" -o "$publish" -v:quiet -nologo
  rm -f "$publish"/*.pdb
  mkdir -p "$stage"
  case "$rid" in
    linux-x64)
      mv "$publish/Kraw.Desktop" "$stage/Kraw"
      cp -r "$publish"/. "$stage/"
      cp "$release/kraw.desktop" "$release/install-desktop-entry.sh" "$stage/"
      for png in "$work"/icons/kraw-*.png; do
        size=$(basename "$png" .png); size=${size#kraw-}
        mkdir -p "$stage/icons/hicolor/${size}x${size}/apps"
        cp "$png" "$stage/icons/hicolor/${size}x${size}/apps/kraw.png"
      done
      cp "$work/icons/kraw-256.png" "$stage/kraw.png"
      readme linux > "$stage/README.txt"
      system=linux ;;
    win-x64)
      mv "$publish/Kraw.Desktop.exe" "$stage/Kraw.exe"
      cp -r "$publish"/. "$stage/"
      cp "$work/icons/kraw.ico" "$stage/"
      readme windows | sed 's/$/\r/' > "$stage/README.txt"
      system=windows ;;
    osx-*)
      app="$stage/Kraw.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      mv "$publish/Kraw.Desktop" "$app/MacOS/Kraw"
      cp -r "$publish"/. "$app/MacOS/"
      cp "$work/icons/kraw.icns" "$app/Resources/"
      arch=$([ "$rid" = osx-arm64 ] && echo arm64 || echo x86_64)
      sed -e "s|@VERSION@|$version|" -e "s|@SHORT_VERSION@|${version%%-*}|" -e "s|@ARCH@|$arch|" "$release/Info.plist" > "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      readme mac > "$stage/README.txt"
      system=mac ;;
  esac
  licences "$rid" "$stage/licences"
  if [ "$system" = mac ]; then mkdir -p "$app/Resources/fonts"; cp "${fonts[@]}" "$app/Resources/fonts/"
  else mkdir -p "$stage/fonts"; cp "${fonts[@]}" "$stage/fonts/"; fi
  chmod 644 "$stage"/licences/* "$stage/README.txt"
  rm -f "$out/$name.tar.gz" "$out/$name.zip"
  if [ "$system" = windows ]; then
    (cd "$work/$rid" && zip -qr -X "$out/$name.zip" "$name")
    archive="$out/$name.zip"
  else
    tar -C "$work/$rid" --owner=0 --group=0 --numeric-owner --sort=name -czf "$out/$name.tar.gz" "$name"
    archive="$out/$name.tar.gz"
  fi
  echo "$(basename "$archive"): $(du -k "$archive" | cut -f1) KiB, $((SECONDS - started)) s"
done
