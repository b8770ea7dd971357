#!/usr/bin/env bash
# Rewrites src/Musluk.Desktop/Packaging/native-order.txt: the app's compiled methods that a start
# runs, in the order the native compiler lays them out (IlcOrderFile in the app's project), so the
# code a start touches sits together in the program file.
#
# Why: the kernel maps a file's cached pages in blocks of 16 around each page a program touches, so
# code scattered over the file is resident several times over (a start to the loading screen kept
# 6.3 MiB of the program's code resident for some 3 MiB touched).
#
# How: the published app is copied onto a private ext4 image on a loop device with readahead off,
# mounted afresh before each run so nothing of it is cached; each page the app then touches is read
# alone, so the program's resident pages are the ones it touched. Two runs, each after a fresh
# mount: the loading screen (a server that never answers), then the resting screen with the
# embedded service. The methods on those pages are listed, the loading screen's first.
# Needs root (losetup, mount), Xvfb, python3, nm and readelf. Run it after large changes to what
# the start runs; a stale list only lays the code out less well (names no longer found are skipped).
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/Musluk.Desktop/Packaging/native-order.txt
. tools/bench-display.sh
bench_work musluk-order
loop=""
cleanup() {
  stop_bench_processes
  mountpoint -q "$work/mnt" && umount "$work/mnt"
  [ -n "$loop" ] && losetup -d "$loop"
  rm -rf "$work"
}
trap cleanup EXIT

dotnet publish src/Musluk.Desktop -c Release -r linux-x64 -o "$work/app" -nologo -v quiet >/dev/null
symbols=src/Musluk.Desktop/bin/Release/net10.0/linux-x64/native/Musluk.dbg
truncate -s 200M "$work/disk.img"
mkfs.ext4 -q -F "$work/disk.img"
loop=$(losetup -f --show "$work/disk.img")
echo 0 > "/sys/block/$(basename "$loop")/queue/read_ahead_kb"
mkdir "$work/mnt"
mount "$loop" "$work/mnt"
cp -r "$work/app" "$work/mnt/app"

export LP_NUM_THREADS=1
start_display "$work"
start_never_answering "$work"

pages() { # name extra-args...: one cold run of 15 s, its program's resident code pages to $work/NAME
  local name=$1; shift
  umount "$work/mnt"
  mount "$loop" "$work/mnt"
  "$work/mnt/app/Musluk" --data-dir "$work/data-$name" "$@" >/dev/null 2>&1 &
  app_pid=$!
  sleep 15
  python3 - "$app_pid" > "$work/$name" <<'PY'
import struct, sys
pid = sys.argv[1]
with open(f"/proc/{pid}/maps") as maps, open(f"/proc/{pid}/pagemap", "rb") as pagemap:
    rows = [l.split() for l in maps]
    rows = [r for r in rows if len(r) >= 6 and r[5].endswith("/Musluk")]
    base = int(rows[0][0].split("-")[0], 16) - int(rows[0][2], 16)
    for r in rows:
        start, end = (int(x, 16) for x in r[0].split("-"))
        pagemap.seek(start // 4096 * 8)
        entries = pagemap.read((end - start) // 4096 * 8)
        for i in range(0, len(entries), 8):
            if struct.unpack("<Q", entries[i:i + 8])[0] >> 63:
                print((start - base) // 4096 + i // 8)
PY
  kill "$app_pid"; wait "$app_pid" 2>/dev/null || true; app_pid=""
}
pages loading --server "$hole"
pages rest

# The methods the native compiler wrote (its code and unboxing sections) on those pages.
python3 - "$symbols" "$work/loading" "$work/rest" > "$out" <<'PY'
import subprocess, sys
symbols = sys.argv[1]
sections = []
for line in subprocess.run(["readelf", "-SW", symbols], capture_output=True, text=True, check=True).stdout.splitlines():
    f = line.replace("[ ", "[").split()
    if len(f) > 5 and f[1] in ("__managedcode", "__unbox"):
        sections.append((int(f[3], 16), int(f[3], 16) + int(f[5], 16)))
methods = []
for line in subprocess.run(["nm", "-n", "-S", "--defined-only", symbols], capture_output=True, text=True, check=True).stdout.splitlines():
    f = line.split()
    if len(f) == 4 and f[2] in "tT":
        at, size = int(f[0], 16), int(f[1], 16)
        if any(a <= at < b for a, b in sections):
            methods.append((at, size, f[3]))
listed = set()
for path in sys.argv[2:]:
    touched = {int(l) for l in open(path)}
    for at, size, name in methods:
        if name not in listed and any(p in touched for p in range(at // 4096, (at + max(size, 1) - 1) // 4096 + 1)):
            listed.add(name)
            print(name)
PY
echo "$(wc -l < "$out") methods listed in $out"
