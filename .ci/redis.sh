#!/usr/bin/env bash
# A throwaway Redis for the cluster tests: Debian's redis-server run as the unprivileged redis user,
# listening on 127.0.0.1 only, nothing written to disk, with a password made up for this run (kept in
# an owner-only config file, not on a command line). Source it, then: redis_start [first port,
# default 6380]; redis_stop. redis_start exports DICERACE_TEST_REDIS, the StackExchange.Redis
# connection string the tests cluster their server processes on.

redis_start() {
  local port=${1:-6380} user=redis
  command -v redis-server >/dev/null 2>&1 || { echo "redis-server is not installed" >&2; return 1; }
  id "$user" >/dev/null 2>&1 || { echo "no '$user' user to run Redis as" >&2; return 1; }
  while (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; do port=$((port + 1)); done
  REDIS_TEST_DIR=$(mktemp -d /tmp/dicerace-redis.XXXXXX)
  local password
  password=$(head -c 18 /dev/urandom | base64 | tr -d '+/=')
  (
    umask 077
    cat >"$REDIS_TEST_DIR/redis.conf" <<EOF
bind 127.0.0.1
port $port
protected-mode yes
requirepass $password
save ""
appendonly no
dir $REDIS_TEST_DIR
daemonize yes
pidfile $REDIS_TEST_DIR/redis.pid
logfile $REDIS_TEST_DIR/redis.log
EOF
  )
  chown -R "$user" "$REDIS_TEST_DIR"
  runuser -u "$user" -- redis-server "$REDIS_TEST_DIR/redis.conf" || { cat "$REDIS_TEST_DIR/redis.log" >&2; return 1; }
  local tries=0
  until REDISCLI_AUTH=$password redis-cli -h 127.0.0.1 -p "$port" ping 2>/dev/null | grep -q PONG; do
    tries=$((tries + 1))
    if [ $tries -gt 100 ]; then
      echo "Redis did not answer on 127.0.0.1:$port" >&2
      cat "$REDIS_TEST_DIR/redis.log" >&2
      return 1
    fi
    sleep 0.1
  done
  export REDIS_TEST_DIR REDIS_TEST_PORT=$port REDIS_TEST_PASSWORD=$password
  export DICERACE_TEST_REDIS="127.0.0.1:$port,password=$password"
  echo "Throwaway Redis on 127.0.0.1:$port (log in $REDIS_TEST_DIR)"
}

redis_stop() {
  [ -n "${REDIS_TEST_DIR:-}" ] && [ -d "$REDIS_TEST_DIR" ] || return 0
  REDISCLI_AUTH=$REDIS_TEST_PASSWORD redis-cli -h 127.0.0.1 -p "$REDIS_TEST_PORT" shutdown nosave >/dev/null 2>&1 || true
  # The shut-down server may linger as a zombie of this shell: wait for its port to close instead.
  local pid tries=0
  pid=$(cat "$REDIS_TEST_DIR/redis.pid" 2>/dev/null || true)
  while (exec 3<>"/dev/tcp/127.0.0.1/$REDIS_TEST_PORT") 2>/dev/null && [ $tries -lt 50 ]; do sleep 0.1; tries=$((tries + 1)); done
  [ $tries -ge 50 ] && [ -n "$pid" ] && kill -9 "$pid" 2>/dev/null
  rm -rf "$REDIS_TEST_DIR"
  unset REDIS_TEST_DIR REDIS_TEST_PORT REDIS_TEST_PASSWORD DICERACE_TEST_REDIS
}
