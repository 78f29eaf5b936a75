# Sourced by scripts/test and scripts/with-postgres: a throw-away PostgreSQL cluster for the cloud service's
# storage tests and bench. start_postgres sets TAVREN_CLOUD_TEST_PG to its connection string, or
# TAVREN_CLOUD_TEST_PG_SKIP to the reason it could not start one; stop_postgres removes it again.
# The cluster lives in a temp folder, listens on 127.0.0.1 only at a free port, and has a random password.
# `start_postgres fast` turns off flushing to disk (tests); without it the server keeps its durable defaults
# (the bench, so it compares with SQLite's flushed commits).

pg_dir=""
pg_bin=""

find_postgres() {
  local d
  for d in /usr/lib/postgresql/*/bin; do
    [ -x "$d/initdb" ] && [ -x "$d/pg_ctl" ] && pg_bin="$d"
  done
  if [ -z "$pg_bin" ] && command -v initdb >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1; then
    pg_bin="$(dirname "$(command -v initdb)")"
  fi
  [ -n "$pg_bin" ]
}

install_postgres() {
  if [ "$(id -u)" -ne 0 ] || ! command -v apt-get >/dev/null 2>&1; then return 1; fi
  echo "tests: installing postgresql" >&2
  # Only the programs: no cluster of the machine's own is made or started.
  mkdir -p /etc/postgresql-common
  grep -qs '^create_main_cluster' /etc/postgresql-common/createcluster.conf \
    || echo "create_main_cluster = false" >>/etc/postgresql-common/createcluster.conf
  apt-get update -qq >/dev/null 2>&1 || true
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/dev/null 2>&1
}

# Runs a command as the cluster's owner: initdb and the server refuse to run as root.
as_pg_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u nobody -- "$@"; else "$@"; fi
}

free_port() {
  local port
  for _ in $(seq 1 50); do
    port=$(( 20000 + RANDOM % 40000 ))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then echo "$port"; return 0; fi
  done
  return 1
}

start_postgres() {
  local durability="-c fsync=on"
  if [ "${1:-}" = "fast" ]; then durability="-c fsync=off -c synchronous_commit=off"; fi
  if [ -n "${TAVREN_CLOUD_TEST_PG:-}" ]; then return 0; fi
  if ! find_postgres; then
    if install_postgres && find_postgres; then :; else
      export TAVREN_CLOUD_TEST_PG_SKIP="PostgreSQL is not installed (as root: apt-get install postgresql)"
      echo "tests: cloud storage tests on PostgreSQL skipped: $TAVREN_CLOUD_TEST_PG_SKIP" >&2
      return 0
    fi
  fi
  if [ "$(id -u)" -eq 0 ] && ! command -v runuser >/dev/null 2>&1; then
    export TAVREN_CLOUD_TEST_PG_SKIP="running as root without runuser to start the server as another user"
    echo "tests: cloud storage tests on PostgreSQL skipped: $TAVREN_CLOUD_TEST_PG_SKIP" >&2
    return 0
  fi
  pg_dir=$(mktemp -d -t tavren-pg.XXXXXX)
  chmod 755 "$pg_dir"
  local password
  password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
  mkdir "$pg_dir/data"
  printf '%s\n' "$password" >"$pg_dir/pw"
  if [ "$(id -u)" -eq 0 ]; then chown -R nobody "$pg_dir"; fi
  if ! as_pg_owner "$pg_bin/initdb" -D "$pg_dir/data" -U tavren --pwfile="$pg_dir/pw" -A scram-sha-256 -E UTF8 --no-locale \
      >"$pg_dir/initdb.log" 2>&1; then
    export TAVREN_CLOUD_TEST_PG_SKIP="initdb failed: $(tail -n 1 "$pg_dir/initdb.log")"
    echo "tests: cloud storage tests on PostgreSQL skipped: $TAVREN_CLOUD_TEST_PG_SKIP" >&2
    rm -rf "$pg_dir"; pg_dir=""
    return 0
  fi
  rm -f "$pg_dir/pw"
  local port started=""
  for _ in 1 2 3; do
    port=$(free_port) || break
    if as_pg_owner "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w -t 30 \
        -o "-p $port -k $pg_dir -c listen_addresses=127.0.0.1 -c max_connections=300 $durability" start >/dev/null 2>&1; then
      started=1; break
    fi
  done
  if [ -z "$started" ]; then
    export TAVREN_CLOUD_TEST_PG_SKIP="the server did not start: $(tail -n 1 "$pg_dir/server.log" 2>/dev/null)"
    echo "tests: cloud storage tests on PostgreSQL skipped: $TAVREN_CLOUD_TEST_PG_SKIP" >&2
    rm -rf "$pg_dir"; pg_dir=""
    return 0
  fi
  export TAVREN_CLOUD_TEST_PG="Host=127.0.0.1;Port=$port;Username=tavren;Password=$password;Database=postgres;Maximum Pool Size=250"
  echo "tests: throw-away PostgreSQL at 127.0.0.1:$port" >&2
}

stop_postgres() {
  if [ -n "$pg_dir" ]; then
    as_pg_owner "$pg_bin/pg_ctl" -D "$pg_dir/data" -m immediate stop >/dev/null 2>&1 || true
    rm -rf "$pg_dir"
    pg_dir=""
  fi
}
