# Sourced by the leaderboard bench scripts: a work folder cleaned up on exit, a Release build of the service,
# free loopback ports, and the service started and waited for.
here=$(cd "$(dirname "${BASH_SOURCE[1]}")" && pwd)
root=$(cd "$here/../.." && pwd)
work=$(mktemp -d)
pid=""
cleanup() {
  [ -n "$pid" ] && kill "$pid" 2>/dev/null || true
  "$here/pg.sh" stop "$work/pg" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
dotnet build -c Release -v q --nologo "$root/src/Pebblegap.Leaderboard" -o "$work/bin" >/dev/null

port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

# start_service LOG ARGS...: runs the service on a free port with ARGS; sets url and pid once /healthz answers.
start_service() {
  local log=$1
  shift
  url=http://127.0.0.1:$(port)
  "$work/bin/Pebblegap.Leaderboard" --urls "$url" "$@" > "$log" 2>&1 &
  pid=$!
  for _ in $(seq 300); do curl -sf "$url/healthz" >/dev/null && return 0; sleep 0.1; done
  echo "the service did not start; its log:" >&2
  cat "$log" >&2
  exit 1
}

stop_service() {
  kill "$pid"
  wait "$pid" 2>/dev/null || true
  pid=""
}
