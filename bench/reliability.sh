#!/usr/bin/env bash
# The long reliability runs of the service suite: the bank soak at its full 60 s and the crash cycles,
# on SQLite and PostgreSQL. CI runs the same tests with a 12 s soak.
# MUSLUK_SOAK_SECONDS and MUSLUK_CRASH_CYCLES change the lengths.
set -euo pipefail
cd "$(dirname "$0")/.."
export MUSLUK_SOAK_SECONDS=${MUSLUK_SOAK_SECONDS:-60}
export MUSLUK_CRASH_CYCLES=${MUSLUK_CRASH_CYCLES:-20}
export MUSLUK_REQUIRE_ALL=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# The soak's PostgreSQL run needs a server: the one named by MUSLUK_TEST_POSTGRES, else a throwaway
# cluster started here as .ci/run does. The crash test makes clusters of its own.
if [ -z "${MUSLUK_TEST_POSTGRES:-}" ]; then
  PGBIN=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
  PGDIR=$(mktemp -d /tmp/musluk-rel-pg.XXXXXX)
  PGPORT=${MUSLUK_RELIABILITY_PGPORT:-55433}
  PGUSER_OS=postgres
  chown "$PGUSER_OS" "$PGDIR" 2>/dev/null || PGUSER_OS=$(id -un)
  run_pg() {
    if [ "$(id -un)" = "$PGUSER_OS" ]; then "$@"
    elif [ "$(id -u)" -eq 0 ]; then runuser -u "$PGUSER_OS" -- "$@"
    else sudo -u "$PGUSER_OS" "$@"; fi
  }
  echo musluk > "$PGDIR/pw"; chown "$PGUSER_OS" "$PGDIR/pw" 2>/dev/null || true
  run_pg "$PGBIN/initdb" -D "$PGDIR/data" -U musluk --pwfile="$PGDIR/pw" -A scram-sha-256 >/dev/null
  run_pg "$PGBIN/pg_ctl" -D "$PGDIR/data" -o "-p $PGPORT -k $PGDIR -c listen_addresses=127.0.0.1 -c max_connections=300 -c fsync=off" -l "$PGDIR/log" -w start >/dev/null
  trap 'run_pg "$PGBIN/pg_ctl" -D "$PGDIR/data" -m fast stop >/dev/null 2>&1 || true; rm -rf "$PGDIR"' EXIT
  export MUSLUK_TEST_POSTGRES="Host=127.0.0.1;Port=$PGPORT;Username=musluk;Password=musluk;Database=postgres"
fi

start=$(date +%s)
dotnet test tests/Musluk.Service.Tests -c Release --filter "FullyQualifiedName~Safety.Soak|FullyQualifiedName~Safety.Crash" \
  --logger "console;verbosity=detailed" 2>&1 | grep -E "^ *(Passed|Failed) |workers,|cycles,|Error Message|Total tests|Passed:|Failed:|Skipped:|^ +seed "
echo "whole run: $(( $(date +%s) - start )) s"
