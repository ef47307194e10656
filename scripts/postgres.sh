#!/usr/bin/env bash
# A throwaway PostgreSQL server for the tests.
#   scripts/postgres.sh start DIR   initdb in DIR, start on a free loopback port, print the connection string
#   scripts/postgres.sh stop DIR    stop it and remove DIR
# Installs the distribution's postgresql package when no server is found (root or sudo). Running as root,
# the server runs as an unprivileged user (postgres, else nobody), as PostgreSQL refuses root.
set -euo pipefail

cmd="${1:-}"
dir="${2:-}"
[ -n "$cmd" ] && [ -n "$dir" ] || { echo "usage: $0 start|stop DIR" >&2; exit 2; }

find_bin() {
  local b
  for b in $(command -v pg_ctl 2>/dev/null) /usr/lib/postgresql/*/bin/pg_ctl; do
    [ -x "$b" ] && { dirname "$(readlink -f "$b")"; return 0; }
  done
  return 1
}

as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u "$owner" -- "$@"; else "$@"; fi
}

owner="$(id -un)"
if [ "$(id -u)" -eq 0 ]; then
  if id postgres >/dev/null 2>&1; then owner=postgres; else owner=nobody; fi
fi

case "$cmd" in
  start)
    if ! bin="$(find_bin)"; then
      if command -v apt-get >/dev/null 2>&1; then
        sudo=""
        if [ "$(id -u)" -ne 0 ]; then
          command -v sudo >/dev/null 2>&1 || { echo "PostgreSQL is not installed and this user cannot install it" >&2; exit 1; }
          sudo="sudo"
        fi
        echo "installing postgresql for the database tests" >&2
        export DEBIAN_FRONTEND=noninteractive
        $sudo apt-get update -qq >&2
        $sudo apt-get install -y -qq --no-install-recommends postgresql >/dev/null
        bin="$(find_bin)" || { echo "postgresql installed but pg_ctl not found" >&2; exit 1; }
      else
        echo "PostgreSQL is not installed and there is no apt-get here" >&2
        exit 1
      fi
      # If the packages were just installed the distribution may start its own cluster; ours does not need it.
      owner="$(id -un)"
      if [ "$(id -u)" -eq 0 ]; then
        if id postgres >/dev/null 2>&1; then owner=postgres; else owner=nobody; fi
      fi
    fi
    mkdir -p "$dir"
    [ "$(id -u)" -eq 0 ] && chown "$owner" "$dir"
    chmod 700 "$dir"
    as_owner "$bin/initdb" -D "$dir/data" -A trust -U kestrune --no-sync -E UTF8 --locale=C >"$dir/initdb.log" 2>&1 \
      || { cat "$dir/initdb.log" >&2; exit 1; }
    port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()' 2>/dev/null \
      || shuf -i 20000-60000 -n 1)"
    # Loopback only, socket in our own folder, no fsync: the data is thrown away at the end.
    as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 \
      -o "-p $port -k $dir -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300" start >/dev/null \
      || { cat "$dir/server.log" >&2; exit 1; }
    echo "$bin" >"$dir/bin"
    echo "Host=127.0.0.1;Port=$port;Username=kestrune;Database=postgres"
    ;;
  stop)
    if [ -f "$dir/bin" ]; then
      bin="$(cat "$dir/bin")"
      as_owner "$bin/pg_ctl" -D "$dir/data" -m immediate -w stop >/dev/null 2>&1 || true
    fi
    rm -rf "$dir"
    ;;
  *) echo "usage: $0 start|stop DIR" >&2; exit 2 ;;
esac
