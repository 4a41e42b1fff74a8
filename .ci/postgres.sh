# Sourced by .ci/run: starts a throwaway PostgreSQL cluster for the store tests and exports its connection string
# in STROKEGUARD_TEST_POSTGRES; stop it with pg_stop. Without initdb/pg_ctl (and no root to install them) the
# store tests skip PostgreSQL and say so.

pg_bin=""
pg_find() {
  if command -v initdb >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1; then
    pg_bin="$(dirname "$(readlink -f "$(command -v pg_ctl)")")"
    return 0
  fi
  local d
  for d in /usr/lib/postgresql/*/bin; do
    if [ -x "$d/initdb" ] && [ -x "$d/pg_ctl" ]; then pg_bin="$d"; fi
  done
  [ -n "$pg_bin" ]
}

pg_dir=""
pg_start() {
  if ! pg_find; then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
      echo "installing postgresql for the store tests" >&2
      { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql; } >/dev/null 2>&1 || true
    fi
    if ! pg_find; then
      echo "PostgreSQL not found (initdb/pg_ctl): the PostgreSQL store tests will be skipped" >&2
      return 0
    fi
  fi
  pg_dir="$(mktemp -d /tmp/sg-pg.XXXXXX)"
  local port run=()
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])' 2>/dev/null || echo 55432)
  if [ "$(id -u)" = 0 ]; then
    # the server refuses to run as root
    chown postgres "$pg_dir" 2>/dev/null || { echo "no postgres user: PostgreSQL store tests skipped" >&2; return 0; }
    run=(runuser -u postgres --)
  fi
  if ! "${run[@]}" "$pg_bin/initdb" -D "$pg_dir/data" -U sg --auth=trust -E UTF8 --locale=C.UTF-8 >"$pg_dir/initdb.log" 2>&1; then
    echo "initdb failed (see $pg_dir/initdb.log): PostgreSQL store tests skipped" >&2
    return 0
  fi
  if ! "${run[@]}" "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w -t 30 \
      -o "-p $port -k $pg_dir -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off" start >/dev/null; then
    echo "the PostgreSQL server did not start (see $pg_dir/server.log): PostgreSQL store tests skipped" >&2
    return 0
  fi
  export STROKEGUARD_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=sg;Database=postgres;Pooling=true"
  echo "PostgreSQL $("$pg_bin/postgres" --version | awk '{print $3}') started on port $port for the store tests" >&2
}

pg_stop() {
  if [ -n "$pg_dir" ] && [ -d "$pg_dir/data" ]; then
    local run=()
    [ "$(id -u)" = 0 ] && run=(runuser -u postgres --)
    "${run[@]}" "$pg_bin/pg_ctl" -D "$pg_dir/data" -m immediate stop >/dev/null 2>&1 || true
    rm -rf "$pg_dir"
  fi
}
