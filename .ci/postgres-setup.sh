#!/usr/bin/env bash
# Installs Debian's PostgreSQL server if missing, starts its cluster, and creates the account
# service's test role and database. Safe to run again. Prints the connection string on stdout
# (everything else goes to stderr), so a caller can do:
#   export ACCOUNT_TEST_PG="$(bash .ci/postgres-setup.sh)"
set -euo pipefail

PG_USER="${ACCOUNT_PG_USER:-account_test}"
PG_PASSWORD="${ACCOUNT_PG_PASSWORD:-account_test}"
PG_DATABASE="${ACCOUNT_PG_DATABASE:-account_test}"

log() { echo "postgres-setup: $*" >&2; }

if ! command -v pg_lsclusters >/dev/null 2>&1 || [ -z "$(ls /usr/lib/postgresql 2>/dev/null)" ]; then
  log "installing postgresql"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >&2
  apt-get install -y -qq postgresql >&2
fi

# Newest installed server version; Debian creates the "main" cluster on install.
PG_VERSION="$(ls /usr/lib/postgresql | sort -V | tail -n 1)"
if ! pg_lsclusters -h | awk -v v="$PG_VERSION" '$1==v && $2=="main"' | grep -q .; then
  log "creating cluster $PG_VERSION/main"
  pg_createcluster "$PG_VERSION" main >&2
fi

if ! pg_lsclusters -h | awk -v v="$PG_VERSION" '$1==v && $2=="main" {print $4}' | grep -q online; then
  log "starting cluster $PG_VERSION/main"
  pg_ctlcluster "$PG_VERSION" main start >&2
fi

PG_PORT="$(pg_lsclusters -h | awk -v v="$PG_VERSION" '$1==v && $2=="main" {print $3}')"

# Wait until the server takes connections (start can return before it does).
for _ in $(seq 1 50); do
  if su postgres -c "psql -p $PG_PORT -tAc 'select 1'" >/dev/null 2>&1; then break; fi
  sleep 0.2
done

psql_admin() { su postgres -c "psql -p $PG_PORT -v ON_ERROR_STOP=1 -tAc \"$1\"" >&2; }

if ! su postgres -c "psql -p $PG_PORT -tAc \"select 1 from pg_roles where rolname='$PG_USER'\"" | grep -q 1; then
  log "creating role $PG_USER"
  psql_admin "create role $PG_USER login password '$PG_PASSWORD'"
fi
if ! su postgres -c "psql -p $PG_PORT -tAc \"select 1 from pg_database where datname='$PG_DATABASE'\"" | grep -q 1; then
  log "creating database $PG_DATABASE"
  psql_admin "create database $PG_DATABASE owner $PG_USER"
fi

echo "Host=127.0.0.1;Port=$PG_PORT;Username=$PG_USER;Password=$PG_PASSWORD;Database=$PG_DATABASE"
