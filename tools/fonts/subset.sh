#!/usr/bin/env bash
# Makes content/fonts/ again from the language files: Noto Sans, Noto Sans Arabic and Noto Sans CJK (JP, KR, SC,
# TC), regular and bold, each cut down to the characters the game can show. Run it after a language file changed;
# the font coverage test (tests/Desktop.Tests) fails until then when a new character has no glyph.
#   tools/fonts/subset.sh
# Installs what it needs with apt when missing: python3-fonttools (Debian's own Python, /usr/bin/python3) and the
# source faces, fonts-noto-core and fonts-noto-cjk.
set -euo pipefail
cd "$(dirname "$0")/../.."
need=()
/usr/bin/python3 -c 'import fontTools.subset' 2>/dev/null || need+=(python3-fonttools)
[ -f /usr/share/fonts/truetype/noto/NotoSansArabic-Bold.ttf ] || need+=(fonts-noto-core)
[ -f /usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc ] || need+=(fonts-noto-cjk)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then SUDO=""; else SUDO="sudo"; fi
  echo "installing: ${need[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
exec /usr/bin/python3 tools/fonts/subset.py
