# Sourced by bench/client.sh, bench/memory-floor.sh and tools/native-order.sh (from the repository's root): the display and
# the never-answering server both measure the app with, each in the background, its pid kept for
# the caller's clean-up.

# Stops what the helpers below and the caller started (the caller keeps its own in app_pid); for
# the caller's clean-up at exit.
stop_bench_processes() {
  [ -n "${app_pid:-}" ] && kill "$app_pid" 2>/dev/null
  [ -n "${hole_pid:-}" ] && kill "$hole_pid" 2>/dev/null
  [ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2>/dev/null
  return 0
}

# The run's scratch folder as $work, removed with the processes above however the script ends.
# A caller with more to undo at exit sets its own trap after this one.
bench_work() { # name
  work=$(mktemp -d "/tmp/$1.XXXXXX")
  xvfb_pid="" hole_pid="" app_pid=""
  trap 'stop_bench_processes; rm -rf "$work"' EXIT
}

# A private Xvfb of 1600x1000 (so the app's 1280x720 window keeps its size) as $DISPLAY; sets xvfb_pid.
start_display() { # work-folder
  Xvfb -displayfd 3 -screen 0 1600x1000x24 -nolisten tcp 3>"$1/display" 2>/dev/null &
  xvfb_pid=$!
  for _ in $(seq 100); do [ -s "$1/display" ] && break; sleep 0.1; done
  export DISPLAY=":$(head -1 "$1/display")"
}

# A server that takes connections and never answers (an app aimed at it waits on its loading
# screen); sets hole_pid and its address in hole.
start_never_answering() { # work-folder
  python3 tools/never-answers.py > "$1/hole.port" &
  hole_pid=$!
  for _ in $(seq 50); do [ -s "$1/hole.port" ] && break; sleep 0.1; done
  hole="http://127.0.0.1:$(head -1 "$1/hole.port")"
}
