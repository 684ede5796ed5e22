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
  local port=55432
  while ss -ltnH "sport = :$port" | grep -q .; do port=$((port + 1)); done
  local dir; dir=$(mktemp -d -t pgtest.XXXXXX)
  mkdir -p "$dir/data" "$dir/sock"
  cd "$dir"  # the postgres user must be able to read the working folder
  if [ "$(id -u)" = 0 ]; then chown -R postgres:postgres "$dir"; fi
  "${AS[@]}" "$BIN/initdb" -D "$dir/data" -U postgres --auth=trust -E UTF8 --locale=C.UTF-8 -N >"$dir/initdb.log" 2>&1 \
    || { cat "$dir/initdb.log" >&2; rm -rf "$dir"; exit 1; }
  local options="-p $port -k $dir/sock -c listen_addresses=127.0.0.1 -c max_connections=300"
  if [ "${1:-}" != durable ]; then options+=" -c fsync=off -c synchronous_commit=off -c full_page_writes=off"; fi
  "${AS[@]}" "$BIN/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 start -o "$options" >&2 \
    || { cat "$dir/server.log" >&2; rm -rf "$dir"; exit 1; }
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
