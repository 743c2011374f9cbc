# Sourced by the window benchmarks: starts Xvfb on the first free display number from 150, exports DISPLAY
# and a user-data folder inside $work, and on exit stops $app (when set) and Xvfb and removes $work.
for n in $(seq 150 220); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || break; done
Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
app=""
cleanup() { [ -n "$app" ] && kill "$app" 2>/dev/null; kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.05; done
export DISPLAY=":$n" XDG_DATA_HOME="$work/user"
