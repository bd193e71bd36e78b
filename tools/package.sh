#!/usr/bin/env bash
# Builds the player packages from this checkout: self-contained releases made by dotnet publish, compiled ahead
# of time (ReadyToRun) for a quick start, each with the content folder, fonts and native libraries beside the
# executable.
#   linux-x64  pelorin-VERSION-linux-x64.tar.gz and pelorin_VERSION_amd64.deb (/usr/lib/pelorin, /usr/bin/pelorin,
#              a desktop entry and the icon in the hicolor sizes; only folders other packages share or the
#              package's own, so removing it leaves nothing and warns about nothing)
#   win-x64    pelorin-VERSION-win-x64.zip
#   osx-arm64  pelorin-VERSION-osx-arm64.zip holding Pelorin.app (unsigned)
#   server-linux-x64  the companion server: pelorin-server-VERSION-linux-x64.tar.gz (self-contained) and
#              pelorin-server_VERSION_amd64.deb (/usr/lib/pelorin-server, the systemd unit pelorin-server.service
#              running as its own user, data in /var/lib/pelorin-server, settings in /etc/pelorin-server, secrets
#              in /etc/pelorin-server/environment, mode 600; files in tools/packaging/server)
#
# usage: tools/package.sh [--version V] [--out DIR] [--rid RID]... [--server URL]
#   (default: every RID above, out dist/; --server bakes the companion server into the packaged settings)
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)
packaging="$repo/tools/packaging"

version=1.0.0
out="$repo/dist"
rids=()
server=""
while [ $# -gt 0 ]; do
  case "$1" in
    --version) version="$2"; shift 2 ;;
    --out) out="$2"; shift 2 ;;
    --rid) rids+=("$2"); shift 2 ;;
    --server) server="$2"; shift 2 ;;
    -h|--help) sed -n '2,16p' "$0"; exit 0 ;;
    *) echo "package.sh: unknown option $1" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 server-linux-x64)
if ! [[ "$version" =~ ^[0-9]+(\.[0-9]+)*$ ]]; then echo "package.sh: version must be numbers and dots" >&2; exit 2; fi
if [ -n "$server" ] && ! [[ "$server" =~ ^https?://[A-Za-z0-9.:@%_~/\[\]-]+$ ]]; then
  echo "package.sh: --server needs an http or https address, e.g. https://pelorin.example.org" >&2; exit 2
fi

mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# Builds go to their own folder, so packaging never touches a developer's (or a running test's) bin and obj.
# The icons are the game's; the server alone needs none.
if [[ " ${rids[*]} " =~ " "(linux-x64|win-x64|osx-arm64)" " ]]; then
echo "icons"
dotnet run -c Release --artifacts-path "$work/build" --project "$packaging/Pelorin.IconExport" -- "$work/icons" >"$work/icons.log" 2>&1 \
  || { cat "$work/icons.log" >&2; exit 1; }
fi

# bake_server FILE: the packaged settings name the companion server, the default of every online address.
bake_server() {
  local file="$1"
  sed -i -E "s|^(    \"url\": )\"\"|\1\"${server%/}\"|" "$file"
  grep -q "\"url\": \"${server%/}\"" "$file" || { echo "package.sh: could not set server.url in $file" >&2; exit 1; }
}

# publish RID DIR [extra msbuild arguments]: the game for one platform, its executable named Pelorin.
publish() {
  local rid="$1" dir="$2"; shift 2
  echo "publish $rid"
  dotnet publish "$repo/src/Pelorin.Desktop" -c Release -r "$rid" --self-contained true \
    --artifacts-path "$work/build" -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false -p:Version="$version" "$@" -o "$dir" >"$work/publish-$rid.log" 2>&1 \
    || { cat "$work/publish-$rid.log" >&2; exit 1; }
  # The app host finds Pelorin.Desktop.dll by the name built into it, so the file itself may carry the product name.
  local exe=Pelorin.Desktop ext=""
  [ "$rid" = "${rid#win-}" ] || ext=.exe
  mv "$dir/$exe$ext" "$dir/Pelorin$ext"
  # Native libraries' debug files (a hundred megabytes on Windows) and the repository's folder markers stay behind.
  find "$dir" -name '*.pdb' -delete
  find "$dir/content" -name .keep -delete
  [ -d "$dir/content/fonts" ] || { echo "package.sh: $rid publish has no content/fonts" >&2; exit 1; }
  [ -z "$server" ] || bake_server "$dir/content/settings.json"
}

linux() {
  local app="$work/linux/pelorin-$version"
  publish linux-x64 "$app"
  cp "$packaging/pelorin.desktop" "$app/"
  cp "$work/icons/hicolor/256x256/apps/pelorin.png" "$app/"
  tar -C "$work/linux" --owner=0 --group=0 -czf "$out/pelorin-$version-linux-x64.tar.gz" "pelorin-$version"
  echo "  $out/pelorin-$version-linux-x64.tar.gz"

  local root="$work/deb" lib="usr/lib/pelorin"
  mkdir -p "$root/DEBIAN" "$root/usr/lib" "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/icons"
  cp -a "$app" "$root/$lib"
  rm "$root/$lib/pelorin.desktop" "$root/$lib/pelorin.png"
  install -m 0755 "$packaging/pelorin.sh" "$root/usr/bin/pelorin"
  install -m 0644 "$packaging/pelorin.desktop" "$root/usr/share/applications/pelorin.desktop"
  cp -r "$work/icons/hicolor" "$root/usr/share/icons/"
  find "$root/usr" -type d -exec chmod 0755 {} +
  find "$root/$lib" "$root/usr/share" -type f -exec chmod 0644 {} +
  chmod 0755 "$root/$lib/Pelorin" "$root/$lib/createdump"
  local size
  size=$(du -sk "$root/usr" | awk '{s+=$1} END {print s}')
  sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size/" "$packaging/control" >"$root/DEBIAN/control"
  local deb="$out/pelorin_${version}_amd64.deb"
  dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
  echo "  $deb"
}

windows() {
  local app="$work/win/Pelorin"
  publish win-x64 "$app" -p:ApplicationIcon="$work/icons/pelorin.ico"
  (cd "$work/win" && zip -qr "$out/pelorin-$version-win-x64.zip" Pelorin)
  echo "  $out/pelorin-$version-win-x64.zip"
}

macos() {
  local bundle="$work/mac/Pelorin.app"
  publish osx-arm64 "$bundle/Contents/MacOS"
  mkdir -p "$bundle/Contents/Resources"
  cp "$work/icons/pelorin.icns" "$bundle/Contents/Resources/"
  sed "s/@VERSION@/$version/g" "$packaging/Info.plist" >"$bundle/Contents/Info.plist"
  printf 'APPL????' >"$bundle/Contents/PkgInfo"
  chmod 0755 "$bundle/Contents/MacOS/Pelorin"
  # -y keeps links as links; unzip and Finder keep the executable bit that zip records.
  (cd "$work/mac" && zip -qry "$out/pelorin-$version-osx-arm64.zip" Pelorin.app)
  echo "  $out/pelorin-$version-osx-arm64.zip"
}

server_linux() {
  local name="pelorin-server-$version" app="$work/server/pelorin-server-$version"
  echo "publish server linux-x64"
  dotnet publish "$repo/src/Pelorin.Server" -c Release -r linux-x64 --self-contained true \
    --artifacts-path "$work/build" -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false -p:Version="$version" -o "$app" \
    >"$work/publish-server.log" 2>&1 || { cat "$work/publish-server.log" >&2; exit 1; }
  find "$app" -name '*.pdb' -delete
  cp "$repo/docs/server.md" "$app/"
  tar -C "$work/server" --owner=0 --group=0 -czf "$out/$name-linux-x64.tar.gz" "$name"
  echo "  $out/$name-linux-x64.tar.gz"

  local root="$work/server-deb" lib="usr/lib/pelorin-server" here="$packaging/server"
  mkdir -p "$root/DEBIAN" "$root/usr/lib/systemd/system" "$root/usr/bin" "$root/usr/share/doc/pelorin-server" \
    "$root/usr/share/pelorin-server" "$root/etc/pelorin-server"
  cp -a "$app" "$root/$lib"
  mv "$root/$lib/server.md" "$root/usr/share/doc/pelorin-server/server.md"
  install -m 0755 "$here/pelorin-server.sh" "$root/usr/bin/pelorin-server"
  install -m 0644 "$here/pelorin-server.service" "$root/usr/lib/systemd/system/pelorin-server.service"
  install -m 0644 "$here/appsettings.json" "$root/etc/pelorin-server/appsettings.json"
  install -m 0644 "$here/environment.example" "$root/usr/share/pelorin-server/environment.example"
  find "$root/usr" "$root/etc" -type d -exec chmod 0755 {} +
  find "$root/$lib" -type f -exec chmod 0644 {} +
  chmod 0755 "$root/$lib/Pelorin.Server" "$root/$lib/createdump"
  echo "/etc/pelorin-server/appsettings.json" >"$root/DEBIAN/conffiles"
  for script in postinst prerm postrm; do install -m 0755 "$here/$script" "$root/DEBIAN/$script"; done
  local size
  size=$(du -sk "$root/usr" "$root/etc" | awk '{s+=$1} END {print s}')
  sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size/" "$here/control" >"$root/DEBIAN/control"
  local deb="$out/pelorin-server_${version}_amd64.deb"
  dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
  echo "  $deb"
}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64) command -v dpkg-deb >/dev/null || { echo "package.sh: dpkg-deb is needed for the .deb" >&2; exit 1; }; linux ;;
    win-x64) windows ;;
    server-linux-x64) command -v dpkg-deb >/dev/null || { echo "package.sh: dpkg-deb is needed for the .deb" >&2; exit 1; }; server_linux ;;
    osx-arm64) macos ;;
    *) echo "package.sh: no package for $rid (linux-x64, win-x64, osx-arm64, server-linux-x64)" >&2; exit 2 ;;
  esac
done
