#!/usr/bin/env bash
# The desktop app beside a blank raylib window (bench/Musluk.BlankWindow: the app's window size and
# flags, a clear every frame, the app's 60 FPS sleep pacing), on one private Xvfb of 1600x1000 (so
# the app's 1280x720 window is inside 90 % of the screen and keeps its size, as the blank window's
# does) with LP_NUM_THREADS=1, in alternating runs:
#   blank    the blank window, published the way a .NET program is for a quick start (one
#            self-contained ReadyToRun file): the reference of the time and CPU goals
#   native   the same blank window compiled to native code, the way the app is published for
#            Linux: the reference of the memory goals, and shown beside the first for the others
#   rest     the app (dotnet publish -r linux-x64) with its embedded service, resting on its first
#            screen after the splash
#   loading  the app against a server that accepts connections and never answers: the loading
#            screen with its spinners, and no embedded service
#   claim    the app with its embedded service, resting on the claim page with its countdown
#            running: through the automation channel a guest is registered, the claim page opened,
#            its question answered and the claim made, and the measurement starts once the result
#            is closed (its start is the resting app's, so it has no first-frame figure of its own)
# For each: start to first frame (launch to the first frame's PNG on disk, a --screenshot run with
# one frame, read from outside), CPU share over SECONDS (60) after WARMUP (10 s), peak RSS (VmHWM at
# the end of that window), and allocations per second at rest (the bytes allocated over 30 s after
# the CPU window, read in-process: the app's automation channel answers "stats", the blank window
# writes its own count; a profiler's session would allocate in the process it measures). Prints
# min/median/max over RUNS (3) and each ratio to the blank windows, with the machine's load average
# at every measurement.
# Usage: bash bench/client.sh [RUNS] [SECONDS] [WARMUP]; FIRST_FRAME_ONLY=1 measures only the first frames,
# MEMORY_ONLY=1 only the peak memory (each run ends once its peak is read: no first frame, CPU or
# allocations).
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
seconds=${2:-60}
warmup=${3:-10}
. tools/bench-display.sh
bench_work musluk-client

dotnet publish src/Musluk.Desktop -c Release -r linux-x64 -o "$work/app" -nologo -v quiet >/dev/null
dotnet publish bench/Musluk.BlankWindow -c Release -r linux-x64 -o "$work/blank" -nologo -v quiet >/dev/null
dotnet publish bench/Musluk.BlankWindow -c Release -r linux-x64 -p:NativeBuild=true -o "$work/native" -nologo -v quiet >/dev/null
export DOTNET_BUNDLE_EXTRACT_BASE_DIR="$work/extract" LP_NUM_THREADS=1

start_display "$work"
# The loading screen's server: it takes connections and never answers.
start_never_answering "$work"

cmd() { # name run-index -> the command line
  local d="$work/data-$1-$2"
  case $1 in
    blank) echo "$work/blank/Musluk.BlankWindow" ;;
    native) echo "$work/native/Musluk.BlankWindow" ;;
    rest | claim) echo "$work/app/Musluk --data-dir $d" ;;
    loading) echo "$work/app/Musluk --data-dir $d --server $hole" ;;
  esac
}
shot_args() { case $1 in blank | native) echo "--screenshot $2" ;; *) echo "--screenshot $2 --frames 1" ;; esac; }
# Allocations are counted over 30 s from just after the peak memory is read.
alloc_from=$((warmup + seconds + 1)) alloc_for=30
run_args() { # mode run-index -> what the measured run adds to its command line
  case $1 in
    blank | native) echo "--allocations $alloc_from $((alloc_from + alloc_for)) $work/alloc-$1-$2" ;;
    *) echo "--automation $port" ;;
  esac
}
# Bytes allocated per second at rest: the blank window's own count, or readings of the app's.
allocations() { # mode run-index
  if [ "$1" = blank ] || [ "$1" = native ]; then
    for _ in $(seq $((alloc_for * 10 + 100))); do [ -s "$work/alloc-$1-$2" ] && break; sleep 0.1; done
    awk '{ printf "%.0f", $1 / $2 }' "$work/alloc-$1-$2" 2>/dev/null || echo -1
    return
  fi
  python3 - "$port" "$alloc_for" <<'PY' || echo -1
import json, socket, sys, time
def stats():
    s = socket.create_connection(("127.0.0.1", int(sys.argv[1])), timeout=30)
    s.sendall(b'{"cmd":"stats"}\n')
    buf = b""
    while not buf.endswith(b"\n"):
        c = s.recv(65536)
        if not c: break
        buf += c
    s.close()
    return json.loads(buf)
# A reading allocates too (its connection, its line, its reply): two back to back measure that
# cost, which the second reading of the window carries and which is taken off.
a = stats(); b = stats(); time.sleep(float(sys.argv[2])); c = stats()
print(round((c["allocated"] - b["allocated"] - (b["allocated"] - a["allocated"])) / ((c["clockMs"] - b["clockMs"]) / 1000)))
PY
}
# Through the automation channel: a guest registered, the claim page opened, its sum answered, the
# claim made and its result closed, leaving the page with its countdown running.
to_claim_page() { # port
  python3 - "$1" <<'PY'
import json, socket, sys, time
conn = None
for _ in range(300):
    try:
        conn = socket.create_connection(("127.0.0.1", int(sys.argv[1])), timeout=60); break
    except OSError: time.sleep(0.1)
f = conn.makefile("rwb")
def ask(cmd):
    f.write((json.dumps(cmd) + "\n").encode()); f.flush()
    return json.loads(f.readline())
def send(cmd):
    reply = ask(cmd)
    if not reply.get("ok"): raise SystemExit(f"{cmd}: {reply}")
    return reply
def tree():
    return {n["name"]: n for n in send({"cmd": "tree"})["nodes"]}
def shown(t, name): return name in t and t[name]["shown"]
def by_handler(t, handler): return any(n.get("handler") == handler and n["shown"] for n in t.values())
ADVERTS = ("reklam.interstitial", "reklam.video")
def close_adverts(t):
    # As a player does: the advert's cross, pressed until it takes (it ignores the first moments).
    for layer in ADVERTS:
        if shown(t, layer): ask({"cmd": "click", "name": layer + ".kapat"})
def wait(test, what, seconds=90):
    end = time.time() + seconds
    while time.time() < end:
        t = tree()
        if not any(shown(t, a) for a in ADVERTS) and test(t): return t
        close_adverts(t)
        send({"cmd": "frames", "n": 6})
    raise SystemExit(f"timed out waiting for {what}")
def click(**target):
    wait(lambda t: True, "no advert in the way")
    send(dict(cmd="click", **target))
settled = lambda page: lambda t: shown(t, page) and not shown(t, "loadinggolge")
wait(lambda t: shown(t, "registertoggle") and not shown(t, "loadingpaket"), "the login screen")
click(name="registertoggle")
click(handler="girisregister")
wait(settled("sayfahome"), "the home page")
click(handler="yanpanelac")
wait(settled("sayfayanpanel"), "the side menu")
send({"cmd": "frames", "n": 40})
click(handler="yanpanelclaim")
t = wait(lambda t: settled("sayfaclaim")(t) and by_handler(t, "claimbutonbas"), "the claim page")
total = sum(int(n) for n in t["claimislem"]["text"].rstrip("= ").split(" + "))
send({"cmd": "settext", "name": "claimislemsonucgir", "text": str(total)})
click(handler="claimbutonbas")
wait(lambda t: shown(t, "claimsonucsayfa"), "the claim's result")
click(name="claimsonucsayfa.tamam")
t = wait(lambda t: not shown(t, "claimsonucsayfa") and not shown(t, "loadinggolge") and shown(t, "claimobjesayac"), "the countdown")
print(t["claimsayac"]["text"], file=sys.stderr)
PY
}
free_port() { python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
load1() { cut -d' ' -f1 /proc/loadavg; }
ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }

hz=$(getconf CLK_TCK)
for i in $(seq "$runs"); do
  for m in blank native rest loading claim; do
    if [ "$m" != claim ] && [ -z "${MEMORY_ONLY:-}" ]; then
    # Start to first frame, from outside: the launch to the first frame's file on disk. A warm
    # start: the same start runs once just before, unmeasured (the first of them also unpacks the
    # blank window's single file), since this machine's memory reclaim may have dropped the
    # programs' and GL's pages from the cache since their last run.
    $(cmd "$m" "warm$i") $(shot_args "$m" "$work/warm-$m-$i.png") >/dev/null 2>&1 || true
    shot="$work/shot-$m-$i.png"
    start=$(date +%s%N)
    $(cmd "$m" "ff$i") $(shot_args "$m" "$shot") >/dev/null 2>&1 || true
    done_at=$(stat -c %.9Y "$shot" | tr -d .)
    echo "$m ff $(( (done_at - start) / 1000000 )) $(load1)" >> "$work/results"
    fi
    [ -n "${FIRST_FRAME_ONLY:-}" ] && { echo "run $i $m first frame done" >&2; continue; }

    port=$(free_port)
    $(cmd "$m" "$i") $(run_args "$m" "$i") >/dev/null 2>&1 &
    app_pid=$!
    [ "$m" = claim ] && to_claim_page "$port"
    sleep "$warmup"
    t0=$(ticks "$app_pid"); w0=$(date +%s%N)
    sleep "$seconds"
    t1=$(ticks "$app_pid"); w1=$(date +%s%N)
    [ -z "${MEMORY_ONLY:-}" ] && echo "$m cpu $(awk -v t="$((t1 - t0))" -v hz="$hz" -v w="$((w1 - w0))" 'BEGIN { printf "%.4f", t / hz / (w / 1e9) }') $(load1)" >> "$work/results"
    echo "$m rss $(awk '/VmHWM/ { print $2 / 1024 }' "/proc/$app_pid/status") $(load1)" >> "$work/results"
    [ -z "${MEMORY_ONLY:-}" ] && echo "$m alloc $(allocations "$m" "$i") $(load1)" >> "$work/results"
    kill "$app_pid"; wait "$app_pid" 2>/dev/null || true; app_pid=""
    echo "run $i $m done (load $(load1))" >&2
  done
done

summary() { # mode figure -> "min median max"
  awk -v m="$1" -v f="$2" '$1 == m && $2 == f { print $3 }' "$work/results" | sort -g |
    awk '{ v[NR] = $1 } END { printf "%s %s %s", v[1], (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2, v[NR] }'
}
med() { summary "$1" "$2" | cut -d' ' -f2; }
# Memory is read against the blank window built as the app is (compiled to native code): a
# ReadyToRun blank window carries a JIT and its pages, which the app does not.
memory_ratios() {
  awk -v a="$(med rest rss)" -v b="$(med native rss)" 'BEGIN { printf "  peak RSS with the embedded service   %.2f (<= 1.5, to the native blank window)\n", (b > 0 ? a / b : 0) }'
  awk -v a="$(med loading rss)" -v b="$(med native rss)" 'BEGIN { printf "  peak RSS without it (loading screen) %.2f (<= 1.25, to the native blank window)\n", (b > 0 ? a / b : 0) }'
}
echo
load_range=$(awk '{ print $4 }' "$work/results" | sort -g | awk '{ v[NR] = $1 } END { printf "%s to %s", v[1], v[NR] }')
if [ -n "${MEMORY_ONLY:-}" ]; then
  echo "$runs runs each, peak RSS read $((warmup + seconds)) s after the start; $(nproc) cores; load average during the runs: $load_range"
  printf '%-8s %-24s\n' mode "peak RSS MiB"
  for m in blank native rest loading claim; do printf '%-8s %-24s\n' "$m" "$(summary "$m" rss)"; done
  echo
  echo "ratios of medians to the native blank window (goal):"
  memory_ratios
  exit 0
fi
echo "$runs runs each, CPU over $seconds s after $warmup s; $(nproc) cores; load average during the runs: $load_range"
printf '%-8s %-24s %-24s %-24s %-24s\n' mode "first frame ms" "CPU share (cores)" "peak RSS MiB" "alloc B/s at rest"
for m in blank native rest loading claim; do
  printf '%-8s %-24s %-24s %-24s %-24s\n' "$m" "$(summary "$m" ff)" "$(summary "$m" cpu)" "$(summary "$m" rss)" "$(summary "$m" alloc)"
done
echo
echo "ratios of medians to the blank window (goal):"
awk -v a="$(med rest ff)" -v b="$(med blank ff)" 'BEGIN { printf "  first frame, app with service        %.2f (<= 1.3)\n", (b > 0 ? a / b : 0) }'
awk -v a="$(med loading ff)" -v b="$(med blank ff)" 'BEGIN { printf "  first frame, app without service     %.2f (<= 1.3)\n", (b > 0 ? a / b : 0) }'
memory_ratios
awk -v a="$(med loading cpu)" -v b="$(med blank cpu)" 'BEGIN { printf "  CPU, loading screen with spinners    %.2f (<= 1.0)\n", (b > 0 ? a / b : 0) }'
awk -v a="$(med rest cpu)" -v b="$(med blank cpu)" 'BEGIN { printf "  CPU, resting screen                  %.2f (<= 0.15)\n", (b > 0 ? a / b : 0) }'
awk -v a="$(med claim cpu)" -v b="$(med rest cpu)" 'BEGIN { printf "  CPU, claim page to the resting screen %.2f (<= 1.5)\n", (b > 0 ? a / b : 0) }'
awk -v a="$(med rest alloc)" -v b="$(med blank alloc)" 'BEGIN { printf "  allocations at rest %.0f B/s (< 1024; the blank window %.0f B/s)\n", a, b }'
echo "the same time ratios to the natively compiled blank window (a reference; those goals are set against the other):"
for f in "ff rest first frame, app with service" "ff loading first frame, app without service" \
         "cpu loading CPU, loading screen" "cpu rest CPU, resting screen"; do
  set -- $f
  awk -v a="$(med "$2" "$1")" -v b="$(med native "$1")" -v t="${f#* * }" 'BEGIN { printf "  %-36s %.2f\n", t, (b > 0 ? a / b : 0) }'
done
