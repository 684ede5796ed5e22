#!/usr/bin/env bash
# A throwaway PostgreSQL server for tests and benchmarks, in its own temporary folder (no system service).
#   eval "$(bash scripts/postgres.sh start)"          exports PGDIR and BACKEND_POSTGRES (an Npgsql connection string)
#   eval "$(bash scripts/postgres.sh start durable)"  the same with fsync on, for benchmark figures that mean something
#   bash scripts/postgres.sh stop "$PGDIR"             stops it and removes the folder
# Installs Debian's postgresql-15 first when it is missing. Everything it prints on standard output is shell code.
set -euo pipefail
BIN=/usr/lib/postgresql/15/bin
AS=(); if [ "$(id -u)" = 0 ]; then AS=(runuser -u postgres --); fi

start() {
  if [ ! -x "$BIN/initdb" ]; then
    { apt-get update -q && DEBIAN_FRONTEND=noninteractive apt-get install -y -q postgresql-15; } >&2
  fi
  local dir; dir=$(mktemp -d -t pgtest.XXXXXX)
  mkdir -p "$dir/data" "$dir/sock"
  cd "$dir"  # the postgres user must be able to read the working folder
  if [ "$(id -u)" = 0 ]; then chown -R postgres:postgres "$dir"; fi
  "${AS[@]}" "$BIN/initdb" -D "$dir/data" -U postgres --auth=trust -E UTF8 --locale=C.UTF-8 -N >"$dir/initdb.log" 2>&1 \
    || { cat "$dir/initdb.log" >&2; rm -rf "$dir"; exit 1; }
  local settings="-k $dir/sock -c listen_addresses=127.0.0.1 -c max_connections=300"
  if [ "${1:-}" != durable ]; then settings+=" -c fsync=off -c synchronous_commit=off -c full_page_writes=off"; fi
  # A port no socket uses, in any state: a client's ephemeral port (a benchmark's burst holds hundreds) blocks the
  # bind as surely as a listener. One taken between the check and the bind is skipped on the next try.
  local port=55432 tries=0
  while :; do
    while ss -tanH "sport = :$port" | grep -q .; do port=$((port + 1)); done
    if "${AS[@]}" "$BIN/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 start -o "-p $port $settings" >&2; then break; fi
    tries=$((tries + 1))
    if [ "$tries" -ge 5 ] || ! grep -q "Address already in use" "$dir/server.log"; then cat "$dir/server.log" >&2; rm -rf "$dir"; exit 1; fi
    port=$((port + 1))
  done
  echo "export PGDIR=$dir"
  echo "export BACKEND_POSTGRES='Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres'"
}

stop() {
  local dir=${1:?usage: postgres.sh stop PGDIR}
  cd /
  [ -d "$dir/data" ] && "${AS[@]}" "$BIN/pg_ctl" -D "$dir/data" -m fast -w stop >&2
  rm -rf "$dir"
}

case "${1:-}" in
  start) start "${2:-}" ;;
  stop) stop "${2:-}" ;;
  *) echo "usage: postgres.sh start [durable] | stop PGDIR" >&2; exit 2 ;;
esac
