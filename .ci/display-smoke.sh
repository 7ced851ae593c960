#!/usr/bin/env bash
# Display smoke test: the real game in a real window under Xvfb (software GL) draws 120 frames and
# writes the last one as a PNG, which must not be blank; then the renderer's orientation check draws a
# known scene and reads its pixels back (+X on the right, faces outward, sunlit side bright).
set -euo pipefail
cd "$(dirname "$0")/.."

out=out
mkdir -p "$out"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
shot="$out/smoke.png"
rm -f "$shot"

xvfb_run() { xvfb-run -a -s "-screen 0 1280x720x24" "$@"; }

echo "display smoke: running the game for 120 frames under Xvfb"
xvfb_run dotnet run --project src/Longroad.Desktop -- --frames 120 --screenshot "$shot" --data-dir "$data"

python3 - "$shot" <<'PY'
import struct, sys, zlib

path = sys.argv[1]
with open(path, "rb") as f:
    data = f.read()
if data[:8] != b"\x89PNG\r\n\x1a\n":
    sys.exit(f"display smoke: {path} is not a PNG")
pos, idat, width, height, ctype, depth = 8, b"", 0, 0, 0, 0
while pos < len(data):
    length, kind = struct.unpack(">I4s", data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + length]
    if kind == b"IHDR":
        width, height, depth, ctype = struct.unpack(">IIBB", body[:10])
    elif kind == b"IDAT":
        idat += body
    pos += 12 + length
if depth != 8 or ctype not in (2, 6):
    sys.exit(f"display smoke: unsupported PNG layout (depth {depth}, colour type {ctype})")
bpp = 4 if ctype == 6 else 3
raw = zlib.decompress(idat)
stride = width * bpp
rows, prev, i = [], bytearray(stride), 0
for _ in range(height):
    kind = raw[i]; line = bytearray(raw[i + 1:i + 1 + stride]); i += 1 + stride
    for x in range(stride):
        a = line[x - bpp] if x >= bpp else 0
        b = prev[x]
        c = prev[x - bpp] if x >= bpp else 0
        if kind == 1: line[x] = (line[x] + a) & 255
        elif kind == 2: line[x] = (line[x] + b) & 255
        elif kind == 3: line[x] = (line[x] + (a + b) // 2) & 255
        elif kind == 4:
            p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    rows.append(bytes(line)); prev = line
counts = {}
for y in range(0, height, 4):
    row = rows[y]
    for x in range(0, width, 4):
        k = row[x * bpp:x * bpp + 3]
        counts[k] = counts.get(k, 0) + 1
total = sum(counts.values())
top = max(counts.values())
share = 1 - top / total
print(f"display smoke: {width}x{height}, {len(counts)} colours sampled, {share:.1%} of pixels differ from the most common colour")
if len(counts) < 16 or share < 0.05:
    sys.exit("display smoke: the frame is blank (one flat colour)")
PY

echo "display smoke: renderer orientation check"
dotnet run --project bench/Longroad.Bench -- render --verify-orientation --screenshots "$out"
echo "display smoke: ok ($shot)"
