#!/usr/bin/env bash
# Makes the builds a player downloads, into dist/:
#   torvik-<version>-linux-x64.tar.gz   the program, its libraries, content/, a desktop entry and the icon
#   torvik-<version>-win-x64.zip        the program (Torvik.Desktop.exe), its libraries and content/
# Neither needs .NET on the player's machine. <version> is the <Version> of src/Torvik.Desktop.
#
#   tools/publish.sh [RID ...]      (default: linux-x64 win-x64; osx-arm64 is made the same way, as a .tar.gz)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
project=src/Torvik.Desktop/Torvik.Desktop.csproj
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$project" | head -n 1)
[ -n "$version" ] || { echo "publish: no <Version> in $project"; exit 2; }
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)
mkdir -p dist
stage=$(mktemp -d /tmp/torvik-publish.XXXX)
trap 'rm -rf "$stage"' EXIT

for rid in "${rids[@]}"; do
  [ -f "src/Torvik.Desktop/Properties/PublishProfiles/$rid.pubxml" ] || { echo "publish: no profile for $rid"; exit 2; }
  name="torvik-$version-$rid"
  dir="$stage/$name"
  echo "publish: $name"
  dotnet publish "$project" -p:PublishProfile="$rid" -p:PublishDir="$dir/" -p:DebugType=none -p:DebugSymbols=false -nologo -v quiet
  case "$rid" in
    win-*)
      rm -f "dist/$name.zip"
      if command -v zip >/dev/null; then (cd "$stage" && zip -qr9 "$root/dist/$name.zip" "$name")
      else (cd "$stage" && python3 -m zipfile -c "$root/dist/$name.zip" "$name"); fi
      echo "publish: dist/$name.zip"
      ;;
    *)
      if [[ "$rid" == linux-* ]]; then
        cp content/icon.png "$dir/torvik.png"
        cat > "$dir/torvik.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Torvik
Comment=A screw puzzle
Exec=Torvik.Desktop
Icon=torvik
Terminal=false
Categories=Game;LogicGame;
DESKTOP
        cat > "$dir/install-desktop-entry.sh" <<'INSTALL'
#!/bin/sh
# Adds Torvik to the desktop's menu of programs, pointing at this folder.
set -e
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/torvik.png" "$icons/torvik.png"
sed "s|^Exec=.*|Exec=\"$here/Torvik.Desktop\"|" "$here/torvik.desktop" > "$apps/torvik.desktop"
echo "Torvik added to $apps/torvik.desktop"
INSTALL
        chmod +x "$dir/install-desktop-entry.sh" "$dir/Torvik.Desktop"
      fi
      tar -C "$stage" -czf "dist/$name.tar.gz" "$name"
      echo "publish: dist/$name.tar.gz"
      ;;
  esac
done
