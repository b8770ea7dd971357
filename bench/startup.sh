#!/usr/bin/env bash
# Start to first frame and peak memory of the desktop app: the published linux-x64 program (native)
# beside `dotnet run` (a Debug build run by the dotnet host), each started RUNS times (default 5)
# on one private Xvfb, rendering 120 frames of the splash and login screens and exiting.
# "first frame" is measured from the command's launch to the app's "first frame" log line; the
# app's own figure (from its process start) is shown beside it. Peak memory is the app process's
# largest resident set (GNU time); for `dotnet run` that is the app it starts, measured on
# `dotnet Musluk.dll`, which is what `dotnet run` executes after its build check.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
work=$(mktemp -d /tmp/musluk-startup.XXXXXX)
xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

dotnet build src/Musluk.Desktop -c Debug -nologo -v quiet >/dev/null
dotnet publish src/Musluk.Desktop -c Release -r linux-x64 -o "$work/pub" -nologo -v quiet >/dev/null
export LP_NUM_THREADS=2

Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
xvfb_pid=$!
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(head -1 "$work/display")"

# Prints "launch-to-first-frame-ms app-reported-ms" for one start of the command.
first_frame() {
  local start line
  start=$(date +%s%N)
  "$@" 2>&1 | while IFS= read -r line; do
    case $line in *"first frame after "*)
      ms=${line##*first frame after }; ms=${ms%% ms*}
      echo "$(( ($(date +%s%N) - start) / 1000000 )) $ms";;
    esac
  done
}

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : int((v[NR / 2] + v[NR / 2 + 1]) / 2) }'; }

measure() {
  local name=$1; shift
  : > "$work/$name.ff"; : > "$work/$name.rss"
  for i in $(seq "$runs"); do
    local d="$work/data-$name-$i"
    first_frame "$@" --data-dir "$d" --screenshot "$d/shot.png" --frames 120 >> "$work/$name.ff"
  done
  for i in $(seq "$runs"); do
    local d="$work/rss-$name-$i"
    /usr/bin/time -f '%M' -o "$work/rss.one" "${rss_cmd[@]}" --data-dir "$d" --screenshot "$d/shot.png" --frames 120 >/dev/null 2>&1
    cat "$work/rss.one" >> "$work/$name.rss"
  done
  printf '%-26s first frame: first run %5s ms, median %5s ms (app says %s ms); peak RSS median %s MiB\n' "$name" \
    "$(head -1 "$work/$name.ff" | cut -d' ' -f1)" "$(tail -n +2 "$work/$name.ff" | cut -d' ' -f1 | median)" \
    "$(tail -n +2 "$work/$name.ff" | cut -d' ' -f2 | median)" "$(( $(median < "$work/$name.rss") / 1024 ))"
}

rss_cmd=("$work/pub/Musluk")
measure "published program" "$work/pub/Musluk"
rss_cmd=(dotnet src/Musluk.Desktop/bin/Debug/net10.0/Musluk.dll)
measure "dotnet run" dotnet run --no-launch-profile --project src/Musluk.Desktop --
echo "published file: $(( $(stat -c %s "$work/pub/Musluk") / 1048576 )) MiB"
