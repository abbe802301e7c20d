#!/usr/bin/env bash
# A private PostgreSQL for the server's tests and load runs, sourced by tools/test.sh and tools/server-load.sh:
# pg_start initdbs into a temporary folder, starts it on a free loopback port and exports ZORVANE_TEST_DATABASE (the
# connection string); pg_stop stops it and removes the folder. PostgreSQL refuses to run as root, so as root it runs
# as the user postgres (made when missing), who owns the folder. Without PostgreSQL it says so and exports nothing:
# the tests that need it skip with that reason.

pg_bin() {
  local found
  found="$(command -v initdb 2>/dev/null)" && { dirname "$found"; return 0; }
  found="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)"
  [ -n "$found" ] && [ -x "$found/initdb" ] && { echo "$found"; return 0; }
  return 1
}

# pg_start [setting=value ...]: extra server settings (e.g. fsync=on for a fault run).
pg_start() {
  local bin
  if ! bin="$(pg_bin)"; then
    bash tools/ci/install-deps.sh postgresql >&2
    bin="$(pg_bin)" || { echo "set-up: PostgreSQL (initdb, pg_ctl) not found: the server's tests skip" >&2; return 0; }
  fi
  PG_BIN="$bin"
  PG_DIR="$(mktemp -d "${TMPDIR:-/tmp}/zorvane-pg.XXXXXX")"
  PG_AS=()
  if [ "$(id -u)" -eq 0 ]; then
    id -u postgres >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin postgres
    chown postgres "$PG_DIR"
    PG_AS=(runuser -u postgres --)
  fi
  PG_PORT="$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
  if ! "${PG_AS[@]}" "$PG_BIN/initdb" -D "$PG_DIR/data" -U zorvane --auth=trust -E UTF8 --no-locale >"$PG_DIR/initdb.log" 2>&1; then
    echo "set-up: initdb failed:" >&2; cat "$PG_DIR/initdb.log" >&2; return 1
  fi
  local opts="-c listen_addresses=127.0.0.1 -p $PG_PORT -k $PG_DIR -c max_connections=400 -c fsync=off -c synchronous_commit=off"
  for setting in "$@"; do opts="$opts -c $setting"; done
  if ! "${PG_AS[@]}" "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -l "$PG_DIR/server.log" -w -t 60 -o "$opts" start >/dev/null; then
    echo "set-up: PostgreSQL did not start:" >&2; cat "$PG_DIR/server.log" >&2; return 1
  fi
  export ZORVANE_TEST_DATABASE="Host=127.0.0.1;Port=$PG_PORT;Username=zorvane;Database=postgres"
  # For pg_crash and pg_resume in a child process (the load test's faults).
  export PG_BIN PG_DIR PG_OPTS="$opts"
  echo "set-up: PostgreSQL on 127.0.0.1:$PG_PORT ($PG_DIR)" >&2
}

pg_stop() {
  [ -n "${PG_DIR:-}" ] || return 0
  "${PG_AS[@]}" "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$PG_DIR"
  PG_DIR=""
}

# pg_crash: an immediate shutdown (no checkpoint, as a crash: the restart recovers from the WAL); pg_resume starts it
# again with the same settings. Both work in a child shell that sources this file, from the exported PG_BIN, PG_DIR
# and PG_OPTS.
pg_as() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
pg_crash() { pg_as "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -m immediate -w stop >/dev/null; }
pg_resume() { pg_as "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -l "$PG_DIR/server.log" -w -t 120 -o "$PG_OPTS" start >/dev/null; }
