#!/usr/bin/env bash
# Redraws the app icon files kept under src/Musluk.Desktop/Packaging from the logo the app draws:
# the Linux icon theme's PNGs (hicolor/NxN/apps/musluk.png) and the Windows icon (musluk.ico).
# Needs a display or xvfb-run, and ImageMagick for the .ico. Run it after changing the logo.
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/Musluk.Desktop/Packaging
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build src/Musluk.Desktop -c Release -v quiet -nologo >/dev/null
app=(dotnet src/Musluk.Desktop/bin/Release/net10.0/Musluk.dll --data-dir "$work/data" --write-icons "$work/icons")
if [ -n "${DISPLAY:-}" ]; then "${app[@]}" >/dev/null; else xvfb-run -a "${app[@]}" >/dev/null; fi

for png in "$work"/icons/icon-*.png; do
  n=$(basename "$png" .png); n=${n#icon-}
  mkdir -p "$out/icons/hicolor/${n}x${n}/apps"
  cp "$png" "$out/icons/hicolor/${n}x${n}/apps/musluk.png"
done
convert "$work"/icons/icon-{16,24,32,48,64,128,256}.png "$out/musluk.ico"
echo "icons written under $out"
