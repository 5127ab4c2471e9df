#!/usr/bin/env bash
# Window smoke test: runs the built game on a scene in a virtual display, lets it play for
# 3 seconds of game time, saves what the player sees, and fails unless the picture exists and
# is more than one flat colour (a window that opened but drew nothing).
#
#   .ci/window-smoke.sh SCENE OUT.png
#
# Needs xvfb-run (.ci/run installs it) and python3.
set -euo pipefail
if [ $# -ne 2 ]; then
  echo "usage: $0 SCENE OUT.png" >&2
  exit 2
fi
scene="$1"
out="$2"
cd "$(dirname "$0")/.."
case "$out" in /*) ;; *) out="$PWD/$out" ;; esac
rm -f "$out"

dotnet build app -c Release -v quiet -nologo >/dev/null
timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet run --project app -c Release --no-build -- --scene "$scene" --screenshot "$out" --seconds 3

if [ ! -s "$out" ]; then
  echo "window smoke: no picture was written to $out" >&2
  exit 1
fi

python3 - "$out" <<'PY'
import struct, sys, zlib

path = sys.argv[1]
data = open(path, 'rb').read()
if data[:8] != b'\x89PNG\r\n\x1a\n':
    sys.exit(f'window smoke: {path} is not a PNG')
pos, idat = 8, b''
while pos < len(data):
    length, kind = struct.unpack('>I4s', data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + length]
    if kind == b'IHDR':
        width, height, depth, color = struct.unpack('>IIBB', body[:10])
    elif kind == b'IDAT':
        idat += body
    pos += 12 + length
if depth != 8 or color not in (2, 6):
    sys.exit(f'window smoke: {path}: expected 8-bit RGB or RGBA')
bpp = 3 if color == 2 else 4
stride = width * bpp
raw = zlib.decompress(idat)
prev = bytearray(stride)
colours = set()
for y in range(height):
    start = y * (stride + 1)
    f, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
    if f:
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if f == 1: line[i] = (line[i] + a) & 255
            elif f == 2: line[i] = (line[i] + b) & 255
            elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
            else:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    for x in range(0, stride, bpp * 7):
        colours.add(bytes(line[x:x + 3]))
    prev = line
if len(colours) < 2:
    sys.exit(f'window smoke: {path} ({width}x{height}) is one flat colour')
print(f'window smoke: {path} ({width}x{height}) shows {len(colours)} colours (sampled)')
PY
