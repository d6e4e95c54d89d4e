#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the tests: initdb into a temp folder as the unprivileged
# postgres user, listening on 127.0.0.1 and a socket in that folder only, with a password made up
# for this run. Source it, then: postgres_start [first port, default 5433]; postgres_stop.
# postgres_start exports DICERACE_TEST_POSTGRES, the connection string the wallet tests use.

postgres_bin() {
  local dir
  dir=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  [ -n "$dir" ] && [ -x "$dir/initdb" ] && echo "$dir"
}

postgres_start() {
  local port=${1:-5433} bin user=postgres
  bin=$(postgres_bin) || { echo "postgresql is not installed" >&2; return 1; }
  id "$user" >/dev/null 2>&1 || { echo "no '$user' user to run PostgreSQL as" >&2; return 1; }
  while (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; do port=$((port + 1)); done
  PG_TEST_DIR=$(mktemp -d /tmp/dicerace-pg.XXXXXX)
  chown "$user" "$PG_TEST_DIR"
  local password
  password=$(head -c 18 /dev/urandom | base64 | tr -d '+/=')
  printf '%s\n' "$password" >"$PG_TEST_DIR/pw"
  chown "$user" "$PG_TEST_DIR/pw"
  chmod 600 "$PG_TEST_DIR/pw"
  runuser -u "$user" -- "$bin/initdb" -D "$PG_TEST_DIR/data" -U dicerace --pwfile="$PG_TEST_DIR/pw" \
    --auth=scram-sha-256 -E UTF8 --locale=C.UTF-8 >"$PG_TEST_DIR/initdb.log" 2>&1 \
    || { cat "$PG_TEST_DIR/initdb.log" >&2; return 1; }
  rm -f "$PG_TEST_DIR/pw"
  # Durability is not what the tests are about: fsync off keeps the shared machine's disks quiet.
  # PG_DURABLE=1 (the benchmark) keeps PostgreSQL's defaults.
  local fast="-c fsync=off -c synchronous_commit=off"
  [ "${PG_DURABLE:-0}" = 1 ] && fast=""
  runuser -u "$user" -- "$bin/pg_ctl" -D "$PG_TEST_DIR/data" -l "$PG_TEST_DIR/server.log" -w \
    -o "-p $port -c listen_addresses=127.0.0.1 -c unix_socket_directories=$PG_TEST_DIR -c max_connections=300 $fast" start >/dev/null \
    || { cat "$PG_TEST_DIR/server.log" >&2; return 1; }
  export PG_TEST_DIR PG_TEST_BIN="$bin"
  export DICERACE_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=dicerace;Password=$password;Database=postgres"
  echo "Throwaway PostgreSQL on 127.0.0.1:$port (data in $PG_TEST_DIR)"
}

postgres_stop() {
  [ -n "${PG_TEST_DIR:-}" ] && [ -d "$PG_TEST_DIR/data" ] || return 0
  runuser -u postgres -- "$PG_TEST_BIN/pg_ctl" -D "$PG_TEST_DIR/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$PG_TEST_DIR"
  unset PG_TEST_DIR DICERACE_TEST_POSTGRES
}
