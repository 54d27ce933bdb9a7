#!/usr/bin/env bash
# Throw-away PostgreSQL cluster for tests and local multi-instance runs.
#   scripts/postgres.sh start DIR PORT   create (if needed) and start a cluster in DIR on 127.0.0.1:PORT
#   scripts/postgres.sh stop DIR         stop it
# User "postgres", trust authentication, loopback only, 200 connections (room for several instances),
# fsync off (the cluster is thrown away). initdb refuses root, so when run as root the
# cluster belongs to the postgres user.
set -euo pipefail

find_bin() {
    local dir
    for dir in /usr/lib/postgresql/*/bin; do
        if [[ -x "$dir/initdb" && -x "$dir/pg_ctl" ]]; then
            echo "$dir"
            return 0
        fi
    done
    if command -v initdb >/dev/null && command -v pg_ctl >/dev/null; then
        dirname "$(command -v initdb)"
        return 0
    fi
    echo "PostgreSQL binaries not found: apt-get install postgresql" >&2
    return 1
}

as_owner() {
    if [[ $(id -u) -eq 0 ]]; then
        runuser -u postgres -- "$@"
    else
        "$@"
    fi
}

usage() {
    echo "usage: $0 start DIR PORT | stop DIR" >&2
    exit 2
}

cmd=${1:-}
dir=${2:-}
[[ -n "$cmd" && -n "$dir" ]] || usage
bin=$(find_bin)
mkdir -p "$dir"
dir=$(cd "$dir" && pwd)
data="$dir/data"
sock="$dir/sock"

case "$cmd" in
    start)
        port=${3:-}
        [[ "$port" =~ ^[0-9]+$ ]] || usage
        mkdir -p "$data" "$sock"
        if [[ $(id -u) -eq 0 ]]; then
            chown postgres:postgres "$dir" "$data" "$sock"
            chmod 700 "$data"
        fi
        if [[ ! -f "$data/PG_VERSION" ]]; then
            as_owner "$bin/initdb" -D "$data" -U postgres -A trust --no-instructions >"$dir/initdb.log" 2>&1 \
                || { cat "$dir/initdb.log" >&2; exit 1; }
        fi
        as_owner "$bin/pg_ctl" -D "$data" -l "$dir/server.log" -w \
            -o "-c listen_addresses=127.0.0.1 -p $port -k $sock -c fsync=off -c max_connections=200" start >/dev/null \
            || { cat "$dir/server.log" >&2; exit 1; }
        echo "postgresql listening on 127.0.0.1:$port (data $data)"
        ;;
    stop)
        as_owner "$bin/pg_ctl" -D "$data" -m fast -w stop >/dev/null
        ;;
    *)
        usage
        ;;
esac
