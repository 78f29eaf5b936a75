#!/usr/bin/env bash
# Rebuilds the game's UI font, content/fonts/TavrenSans.ttf, and its notice file.
# Sources: DejaVu Sans (Latin, punctuation, symbols), Droid Sans Fallback (Chinese) and Symbola (the few
# signs neither has, such as the cat and the dog), all from Debian's font packages; subset with fontTools to the characters the game's texts use plus fixed Unicode blocks and
# tools/fonts/common-hanzi.txt. The build fails, naming them, when a character of the game's texts is in
# no source font. Run it again after adding texts with new characters, and commit the output.
# Missing packages are installed with apt-get when running as root.
set -euo pipefail
cd "$(dirname "$0")/../.."

# fontTools must come from Debian's python3-fonttools, so use the system interpreter.
PY=/usr/bin/python3
LATIN=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
CJK=/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf
SYMBOLS=/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf
OUT=content/fonts

missing=()
[ -x "$PY" ] && "$PY" -c 'import fontTools.subset, fontTools.merge' 2>/dev/null || missing+=(python3 python3-fonttools)
[ -f "$LATIN" ] || missing+=(fonts-dejavu-core)
[ -f "$CJK" ] || missing+=(fonts-droid-fallback)
[ -f "$SYMBOLS" ] || missing+=(fonts-symbola)
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "font: installing ${missing[*]}"
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  else
    echo "font: missing ${missing[*]}; install them (as root: apt-get install ${missing[*]})" >&2
    exit 1
  fi
fi

mkdir -p "$OUT"
"$PY" tools/fonts/build-font.py --root . --latin "$LATIN" --cjk "$CJK" --symbols "$SYMBOLS" \
  --hanzi tools/fonts/common-hanzi.txt --out "$OUT/TavrenSans.ttf"

# The font is a modified version of both sources: ship both licences beside it.
{
  echo "TavrenSans.ttf is a subset of three fonts, merged into one file by tools/fonts/build-font.sh."
  echo "Latin, punctuation and symbols: DejaVu Sans. Chinese, CJK punctuation and full-width forms: Droid Sans"
  echo "Fallback. The cat and dog signs (U+1F408, U+1F415) and any other sign neither has: Symbola."
  echo
  echo "=============================================================================="
  echo "DejaVu Sans (Debian package fonts-dejavu-core)"
  echo "=============================================================================="
  cat /usr/share/doc/fonts-dejavu-core/copyright
  echo
  echo "=============================================================================="
  echo "Droid Sans Fallback (Debian package fonts-droid-fallback)"
  echo "=============================================================================="
  cat /usr/share/doc/fonts-droid-fallback/copyright
  echo
  echo "=============================================================================="
  echo "Symbola (Debian package fonts-symbola)"
  echo "=============================================================================="
  cat /usr/share/doc/fonts-symbola/copyright
  echo
  echo "------------------------------------------------------------------------------"
  echo "Apache License, Version 2.0"
  echo "------------------------------------------------------------------------------"
  cat /usr/share/common-licenses/Apache-2.0
} > "$OUT/NOTICE.txt"
echo "font: notice -> $OUT/NOTICE.txt"
