#!/usr/bin/env bash
# Starts a published Linux build the way a player would: unpacked into an empty folder and run with
# no .NET on PATH, under a virtual display; it must draw its first frame and write a screenshot.
#
#   tools/smoke-published.sh dist/torvik-<version>-linux-x64.tar.gz
set -uo pipefail
archive=${1:?usage: tools/smoke-published.sh ARCHIVE}
[ -f "$archive" ] || { echo "smoke: no archive $archive"; exit 2; }
here=$(mktemp -d /tmp/torvik-smoke.XXXX)
trap 'rm -rf "$here"' EXIT
tar -C "$here" -xzf "$archive" || { echo "smoke: $archive does not unpack"; exit 1; }
program=$(find "$here" -maxdepth 2 -name Torvik.Desktop -type f | head -n 1)
[ -x "$program" ] || { echo "smoke: no Torvik.Desktop program in $archive"; exit 1; }
# A PATH without dotnet (an empty folder), and no hint of where a .NET might be.
empty="$here/no-dotnet"; mkdir -p "$empty"
run=(env -u DOTNET_ROOT -u DOTNET_HOST_PATH PATH="$empty" "$program" --mute --data-dir "$here/data" --frames 30 --screenshot "$here/first.png" --verbose)
if [ -n "${DISPLAY:-}" ]; then out=$("${run[@]}" 2>&1); rc=$?
else out=$(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}" 2>&1); rc=$?; fi
first=$(printf '%s\n' "$out" | grep -m1 'First frame drawn')
if [ $rc -ne 0 ] || [ -z "$first" ] || [ ! -s "$here/first.png" ]; then
  echo "smoke: the published program did not draw its first frame (exit $rc):"
  printf '%s\n' "$out" | tail -n 20
  exit 1
fi
echo "smoke: $(basename "$archive"): $first, without dotnet on PATH"
