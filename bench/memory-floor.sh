#!/usr/bin/env bash
# How far the app's memory without its service can fall: the peak RSS (VmHWM) of the app on its
# loading screen beside three native builds of the blank window (bench/Musluk.BlankWindow), each
# read SECONDS (40) after its start on the bench's private display with LP_NUM_THREADS=1, in
# alternating runs:
#   native     the blank window compiled to native code: the reference of the memory goals
#   rectangle  the same drawing one rectangle over its clear: what any drawing at all costs
#   floor      the same with the game service compiled in (-p:WithService=true, the app's switches)
#              and never started: what a program that carries the service takes before it draws
#              any screen of its own
#   loading    the app against a server that never answers (its loading screen, no service)
# Prints min/median/max over RUNS (3) and each one's ratio to the native blank window.
# Usage: bash bench/memory-floor.sh [RUNS] [SECONDS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
seconds=${2:-40}
. tools/bench-display.sh
bench_work musluk-floor

dotnet publish src/Musluk.Desktop -c Release -r linux-x64 -o "$work/app" -nologo -v quiet >/dev/null
dotnet publish bench/Musluk.BlankWindow -c Release -r linux-x64 -p:NativeBuild=true -o "$work/native" -nologo -v quiet >/dev/null
# One after the other: the two builds of the project share its intermediate folder.
dotnet publish bench/Musluk.BlankWindow -c Release -r linux-x64 -p:NativeBuild=true -p:WithService=true -o "$work/floor" -nologo -v quiet >/dev/null
export LP_NUM_THREADS=1

start_display "$work"
start_never_answering "$work"

cmd() { # mode run-index -> the command line
  case $1 in
    native) echo "$work/native/Musluk.BlankWindow" ;;
    rectangle) echo "$work/native/Musluk.BlankWindow --rectangle 1" ;;
    floor) echo "$work/floor/Musluk.BlankWindow --rectangle 1" ;;
    loading) echo "$work/app/Musluk --data-dir $work/data-$2 --server $hole" ;;
  esac
}

modes="native rectangle floor loading"
for r in $(seq "$runs"); do
  for m in $modes; do
    # shellcheck disable=SC2046
    $(cmd "$m" "$r") > /dev/null 2>&1 &
    app_pid=$!
    sleep "$seconds"
    echo "$m $(awk '/VmHWM/ { print $2 / 1024 }' "/proc/$app_pid/status")" >> "$work/results"
    kill "$app_pid" 2>/dev/null || true
    wait "$app_pid" 2>/dev/null || true
    app_pid=""
  done
done

stats() { # mode -> min median max
  awk -v m="$1" '$1 == m { print $2 }' "$work/results" | sort -n | awk '{ v[NR] = $1 } END { printf "%.1f %.1f %.1f", v[1], (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2, v[NR] }'
}
read -r _ base _ <<< "$(stats native)"
echo "$runs runs each, peak RSS read $seconds s after the start; $(nproc) cores"
printf '%-10s %-22s %s\n' mode "peak RSS MiB" "median / native"
for m in $modes; do
  read -r lo med hi <<< "$(stats "$m")"
  printf '%-10s %-22s %s\n' "$m" "$lo / $med / $hi" "$(awk -v a="$med" -v b="$base" 'BEGIN { printf "%.3f", a / b }')"
done
awk -v b="$base" 'BEGIN { printf "the goal without the service: at most 1.25 x %.1f = %.1f MiB\n", b, 1.25 * b }'
