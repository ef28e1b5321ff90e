#!/usr/bin/env bash
# Starts a throw-away PostgreSQL cluster for the server tests: `source .ci/postgres.sh start` installs
# PostgreSQL when missing, runs initdb in a fresh temporary folder as an unprivileged user (PostgreSQL
# refuses root), listens on a unix socket in that folder only, and exports VELKORN_TEST_POSTGRES.
# `pg_cluster_stop` stops it and deletes the folder. Each run has its own folder and socket.
# PG_OPTIONS adds server options after ours (a later -c wins): the load bench turns fsync back on.

pg_bin() {
    local d
    for d in /usr/lib/postgresql/*/bin; do
        [ -x "$d/initdb" ] && { echo "$d"; return 0; }
    done
    return 1
}

pg_cluster_start() {
    local bin
    if ! bin=$(pg_bin); then
        echo "installing PostgreSQL"
        local sudo=""
        [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null && sudo="sudo -n"
        # Another run installing at the same time holds the package lock: wait for it, not fail.
        $sudo apt-get -o DPkg::Lock::Timeout=300 update -qq \
            && DEBIAN_FRONTEND=noninteractive $sudo apt-get -o DPkg::Lock::Timeout=300 install -y -qq postgresql >/dev/null \
            || return 1
        bin=$(pg_bin) || return 1
    fi
    PG_DIR=$(mktemp -d /tmp/velkorn-pg.XXXXXX)
    chmod 755 "$PG_DIR"
    local run=()
    if [ "$(id -u)" -eq 0 ]; then
        chown nobody "$PG_DIR"
        run=(setpriv --reuid=nobody --regid=nogroup --clear-groups)
    fi
    # The port only names the socket file; nothing listens on TCP.
    local port=5432
    "${run[@]}" "$bin/initdb" -D "$PG_DIR/data" -U velkorn --auth=trust -E UTF8 --no-sync >"$PG_DIR/initdb.log" 2>&1 \
        || { cat "$PG_DIR/initdb.log"; return 1; }
    "${run[@]}" "$bin/pg_ctl" -D "$PG_DIR/data" -l "$PG_DIR/server.log" -w -t 60 \
        -o "-k $PG_DIR -p $port -c listen_addresses='' -c fsync=off -c max_connections=300 ${PG_OPTIONS:-}" start >/dev/null \
        || { cat "$PG_DIR/server.log"; return 1; }
    PG_RUN=("${run[@]}")
    PG_BIN=$bin
    export VELKORN_TEST_POSTGRES="Host=$PG_DIR;Port=$port;Username=velkorn;Database=postgres"
}

pg_cluster_stop() {
    [ -n "${PG_DIR:-}" ] || return 0
    "${PG_RUN[@]}" "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -m immediate -w stop >/dev/null 2>&1
    rm -rf "$PG_DIR"
    PG_DIR=""
}
