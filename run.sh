#!/usr/bin/env bash
# Runs the game in a window (a virtual display is started when there is none).
# Ctrl+C and SIGTERM go to the game, which ends in order; the virtual display is stopped only
# after the game has ended, and the game's exit code is this script's.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup-system.sh
dotnet build src/Game/Game.csproj -c Release -nologo -v q

# Every child in a process group of its own: Ctrl+C at the terminal reaches this script only,
# which hands it on to the game, and never the display under the game. (Without job control
# a child would also start with Ctrl+C ignored.)
set -m
xvfb=""
stop_display() {
  if [ -n "$xvfb" ]; then
    kill -TERM "$xvfb" 2>/dev/null || true
    wait "$xvfb" 2>/dev/null || true
  fi
}
trap stop_display EXIT

if [ -z "${DISPLAY:-}" ]; then
  number_file=$(mktemp)
  # Xvfb picks a free display number itself and writes it down once it takes connections.
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$number_file" 2>/dev/null &
  xvfb=$!
  for _ in $(seq 100); do
    [ -s "$number_file" ] && break
    kill -0 "$xvfb" 2>/dev/null || break
    sleep 0.1
  done
  number=$(tr -d '[:space:]' <"$number_file")
  rm -f "$number_file"
  if [ -z "$number" ]; then
    echo "run.sh: the virtual display (Xvfb) did not start" >&2
    exit 1
  fi
  export DISPLAY=":$number"
fi

# A child rather than exec: the game's own process then starts after the build, and the display outlives it.
dotnet src/Game/bin/Release/net10.0/Game.dll "$@" &
game=$!
forwarded=0
forward() {
  forwarded=1
  kill -s "$1" "$game" 2>/dev/null || true
}
trap 'forward INT' INT
trap 'forward TERM' TERM
set +e
status=0
while :; do
  forwarded=0
  wait "$game"
  code=$?
  # 127: the game was already waited for (a signal came just as it ended).
  [ "$code" -ne 127 ] && status=$code
  # A signal handed on interrupts the wait; the game is then waited for once more.
  [ "$forwarded" -eq 1 ] || break
done
exit "$status"
