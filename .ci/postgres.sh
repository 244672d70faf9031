# Sourced by .ci/run: a PostgreSQL server of this run's own, on a loopback port, in a temporary folder,
# run as an ordinary user. Whatever fails prints one line and leaves the variables unset, so the tests
# that need it skip and everything else still runs.
pg_bin=""
pg_dir=""
pg_user=""

pg_find() {
    pg_bin=""
    local d
    for d in /usr/lib/postgresql/*/bin; do [[ -x "$d/pg_ctl" && -x "$d/initdb" ]] && pg_bin="$d"; done
}

# Runs a PostgreSQL tool as the server's user, from a folder that user may enter.
pg_as() {
    if [[ -n "$pg_user" ]]; then (cd "$pg_dir" && runuser -u "$pg_user" -- "$@"); else (cd "$pg_dir" && "$@"); fi
}

pg_start() {
    local work="$1"
    pg_find
    if [[ -z "$pg_bin" ]]; then
        echo "postgres: installing Debian's postgresql"
        if ! { DEBIAN_FRONTEND=noninteractive timeout 300 apt-get update -q && DEBIAN_FRONTEND=noninteractive timeout 600 apt-get install -y -q --no-install-recommends postgresql; } </dev/null >"$work/pg-apt.log" 2>&1; then
            tail -n 5 "$work/pg-apt.log" || true
        fi
        pg_find
        if [[ -z "$pg_bin" ]]; then echo "postgres: not available, the PostgreSQL tests will be skipped"; return 0; fi
    fi
    # Debian's package starts a cluster of its own; ours does not need it.
    pg_dir="$(mktemp -d /tmp/hopfall-pg.XXXXXX)"
    if [[ "$(id -u)" -eq 0 ]]; then
        pg_user=nobody
        chown "$pg_user" "$pg_dir"
    fi
    chmod 700 "$pg_dir"
    local password
    password="$(head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n')"
    printf '%s\n' "$password" >"$pg_dir/pw"
    [[ -n "$pg_user" ]] && chown "$pg_user" "$pg_dir/pw"
    local port=55432
    while (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; do port=$((port + 1)); done
    if ! pg_as "$pg_bin/initdb" -D "$pg_dir/data" -U postgres --pwfile="$pg_dir/pw" -A scram-sha-256 --no-sync -E UTF8 --locale=C.UTF-8 >"$work/pg-init.log" 2>&1; then
        tail -n 5 "$work/pg-init.log"
        echo "postgres: initdb failed, the PostgreSQL tests will be skipped"
        return 0
    fi
    cat >>"$pg_dir/data/postgresql.conf" <<CONF
listen_addresses = '127.0.0.1'
port = $port
unix_socket_directories = '$pg_dir'
max_connections = 400
shared_buffers = 128MB
CONF
    if ! pg_as "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w -t 60 start >"$work/pg-start.log" 2>&1; then
        tail -n 5 "$pg_dir/server.log" 2>/dev/null || true
        echo "postgres: the server did not start, the PostgreSQL tests will be skipped"
        return 0
    fi
    export HOPFALL_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=postgres;Password=$password;Database=postgres"
    export HOPFALL_TEST_PG_BIN="$pg_bin" HOPFALL_TEST_PG_DATA="$pg_dir/data" HOPFALL_TEST_PG_USER="$pg_user"
    echo "postgres: $("$pg_bin/postgres" --version) on 127.0.0.1:$port"
}

pg_stop() {
    [[ -n "$pg_dir" ]] || return 0
    if [[ -f "$pg_dir/data/postmaster.pid" ]]; then pg_as "$pg_bin/pg_ctl" -D "$pg_dir/data" -m immediate -w -t 30 stop >/dev/null 2>&1 || true; fi
    rm -rf "$pg_dir"
    pg_dir=""
}
