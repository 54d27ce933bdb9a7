#!/usr/bin/env bash
# Shared by the window benchmarks: a private Xvfb display for one run.
# Usage (sourced): start_xvfb [WxHxD]; it sets DISPLAY and stops the server when the shell exits.

start_xvfb() {
    local screen="${1:-1280x1024x24}"
    command -v Xvfb >/dev/null || { echo "Xvfb is missing: apt-get install -y xvfb" >&2; exit 1; }
    local n=${XVFB_FIRST_DISPLAY:-97}
    # Several benchmarks or test runs may pick the same free number at once: a server that dies at start
    # (display taken) moves us on to the next number.
    while [ "$n" -lt 400 ]; do
        if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
            Xvfb ":$n" -screen 0 "$screen" -nolisten tcp >/dev/null 2>&1 &
            XVFB_PID=$!
            local _i
            for _i in $(seq 200); do
                [ -e "/tmp/.X11-unix/X$n" ] && break
                kill -0 "$XVFB_PID" 2>/dev/null || break
                sleep 0.05
            done
            if kill -0 "$XVFB_PID" 2>/dev/null && [ -e "/tmp/.X11-unix/X$n" ]; then
                export DISPLAY=":$n"
                trap 'kill "$XVFB_PID" 2>/dev/null; wait "$XVFB_PID" 2>/dev/null' EXIT
                return 0
            fi
            kill "$XVFB_PID" 2>/dev/null
        fi
        n=$((n + 1))
    done
    echo "no free X display found" >&2
    exit 1
}
