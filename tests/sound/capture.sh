#!/usr/bin/env bash
# Records what a command plays, with no sound card: a private PulseAudio server whose only sink writes
# the mixed sound into a pipe on the system clock (so silence is kept and the recording is one unbroken
# timeline), and this script copies that pipe into a file.
#
#   tests/sound/capture.sh OUT.raw COMMAND [ARGS...]
#
# OUT.raw is 16-bit signed little-endian stereo at 44100 Hz, no header
# (sox -t raw -r 44100 -e signed -b 16 -c 2 OUT.raw OUT.wav makes a WAV of it).
# The command sees PULSE_SERVER pointing at the private server. Exits with the command's exit code,
# or 3 when PulseAudio is missing (apt-get install pulseaudio pulseaudio-utils),
# or 4 when the server could not be started.
set -uo pipefail

if [ "$#" -lt 2 ]; then
  echo "usage: $0 OUT.raw COMMAND [ARGS...]" >&2
  exit 64
fi
out="$1"
shift

for tool in pulseaudio pactl; do
  if ! command -v "$tool" >/dev/null 2>&1; then
    echo "capture: '$tool' is missing (apt-get install pulseaudio pulseaudio-utils)" >&2
    exit 3
  fi
done

work="$(mktemp -d "${TMPDIR:-/tmp}/sound-capture.XXXXXX")"
socket="$work/native"
pipe="$work/sink"
server_pid=""
copier_pid=""

cleanup() {
  if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null; wait "$server_pid" 2>/dev/null; fi
  if [ -n "$copier_pid" ]; then wait "$copier_pid" 2>/dev/null; fi
  rm -rf "$work"
}
trap cleanup EXIT

# The server keeps its state in the scratch folder, never in the caller's home; running as root is fine here.
HOME="$work" XDG_RUNTIME_DIR="$work" pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no \
  --disable-shm=yes --log-target=stderr \
  -L "module-pipe-sink sink_name=capture file=$pipe format=s16le rate=44100 channels=2 use_system_clock_for_timing=yes" \
  -L "module-native-protocol-unix auth-anonymous=1 socket=$socket" \
  >"$work/server.log" 2>&1 &
server_pid=$!

export PULSE_SERVER="unix:$socket"
ready=""
for _ in $(seq 1 100); do
  if [ -p "$pipe" ] && pactl info >/dev/null 2>&1; then ready=1; break; fi
  if ! kill -0 "$server_pid" 2>/dev/null; then break; fi
  sleep 0.05
done
if [ -z "$ready" ]; then
  echo "capture: the PulseAudio server did not start:" >&2
  cat "$work/server.log" >&2
  exit 4
fi

# The copy ends by itself when the server closes the pipe.
cat "$pipe" >"$out" &
copier_pid=$!

"$@"
code=$?
# The last sound is still on its way through the server's buffers.
sleep 0.3
exit "$code"
