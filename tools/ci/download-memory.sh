#!/usr/bin/env bash
# Peak memory of two 8192x8192 PNG downloads (about 200 KB each on the wire) through the game's picture
# download, from a web server on this machine. Prints the tool's line: time, longest main-loop poll, peak
# resident memory. Usage: tools/ci/download-memory.sh [SIDE [VISITS]]; VISITS quick visits (downloads
# started and their screen left at once) come first.
set -euo pipefail
cd "$(dirname "$0")/../.."
side=${1:-8192}
visits=${2:-0}
work=$(mktemp -d)
trap 'kill $server 2>/dev/null; rm -rf "$work"' EXIT
python3 - "$work" "$side" <<'PY'
import struct, sys, zlib
folder, side = sys.argv[1], int(sys.argv[2])
def chunk(t, b): return struct.pack('>I', len(b)) + t + b + struct.pack('>I', zlib.crc32(t + b) & 0xffffffff)
for name, shade in (('a.png', 40), ('b.png', 200)):
    z = zlib.compressobj(9)
    parts = []
    for y in range(side):
        # Bands of colour, so the picture is not one flat field, yet compresses to a small file.
        band = bytes(((y // 64) * 37 % 256, shade, (y // 128) * 53 % 256)) * side
        parts.append(z.compress(b'\0' + band))
    parts.append(z.flush())
    data = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', side, side, 8, 2, 0, 0, 0)) + chunk(b'IDAT', b''.join(parts)) + chunk(b'IEND', b'')
    open(f'{folder}/{name}', 'wb').write(data)
PY
ls -l "$work"/*.png | awk '{print $5, $9}' >&2
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
python3 -m http.server "$port" --bind 127.0.0.1 --directory "$work" >/dev/null 2>&1 &
server=$!
for _ in $(seq 50); do python3 -c "import socket; socket.create_connection(('127.0.0.1', $port))" 2>/dev/null && break; sleep 0.1; done
dotnet run -c Release --project tools/DownloadMemory -- --visits "$visits" "http://127.0.0.1:$port/a.png" "http://127.0.0.1:$port/b.png"
