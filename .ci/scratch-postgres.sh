#!/usr/bin/env bash
# A throw-away PostgreSQL cluster for the tests and the benchmarks: a fresh cluster in a temporary
# folder, on a free loopback port, trusting local connections.
#   start: prints two lines, the cluster's folder and its connection string
#   stop FOLDER: stops the cluster and deletes the folder
# PostgreSQL refuses to run as root, so as root the cluster belongs to the "postgres" user the
# Debian package creates.
set -euo pipefail

bindir() {
  local d
  for d in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
    [ -x "$d/initdb" ] && [ -x "$d/pg_ctl" ] && { echo "$d"; return 0; }
  done
  command -v initdb >/dev/null 2>&1 && { dirname "$(command -v initdb)"; return 0; }
  return 1
}

as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

port_free() { ! (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

case "${1:-}" in
  start)
    bin="$(bindir)" || { echo "no PostgreSQL binaries found" >&2; exit 1; }
    if [ "$(id -u)" -eq 0 ] && ! id postgres >/dev/null 2>&1; then
      echo "running as root and there is no postgres user to own the cluster" >&2; exit 1
    fi
    dir="$(mktemp -d "${TMPDIR:-/tmp}/songguess-pg.XXXXXX")"
    [ "$(id -u)" -eq 0 ] && chown postgres: "$dir"
    if ! as_owner "$bin/initdb" -D "$dir/data" -U postgres -A trust -E UTF8 --locale=C --no-sync >"$dir/initdb.log" 2>&1; then
      cat "$dir/initdb.log" >&2; rm -rf "$dir"; exit 1
    fi
    # Speed over durability: the cluster is thrown away after the run.
    cat >>"$dir/data/postgresql.conf" <<EOF
listen_addresses = '127.0.0.1'
unix_socket_directories = '$dir'
max_connections = 600
fsync = off
synchronous_commit = off
full_page_writes = off
EOF
    for attempt in 1 2 3 4 5 6 7 8; do
      port=$((20000 + RANDOM % 40000))
      port_free "$port" || continue
      if as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -o "-p $port" -w -t 60 start >/dev/null 2>&1; then
        echo "$dir"
        echo "Host=127.0.0.1;Port=$port;Username=postgres"
        exit 0
      fi
    done
    cat "$dir/server.log" >&2 || true
    rm -rf "$dir"
    echo "the scratch PostgreSQL did not start" >&2
    exit 1
    ;;
  stop)
    dir="${2:?stop needs the cluster folder}"
    bin="$(bindir)" || true
    if [ -n "${bin:-}" ] && [ -f "$dir/data/postmaster.pid" ]; then
      as_owner "$bin/pg_ctl" -D "$dir/data" -m immediate -w -t 30 stop >/dev/null 2>&1 || true
    fi
    rm -rf "$dir"
    ;;
  *)
    echo "usage: $0 start | stop FOLDER" >&2
    exit 2
    ;;
esac
