#!/usr/bin/env bash
# The cloud-save load bench with PostgreSQL: starts a throw-away cluster as .ci/postgres.sh does (an unprivileged
# user, a fresh temporary folder, a unix socket only), with fsync and synchronous commit on as a deployment has
# them, runs the bench, then stops the cluster and deletes its folder.
set -euo pipefail
cd "$(dirname "$0")/.."
source .ci/postgres.sh
trap pg_cluster_stop EXIT
dotnet build bench/Velkorn.Bench -c Release -v quiet -nologo >/dev/null
PG_OPTIONS="-c fsync=on -c synchronous_commit=on" pg_cluster_start
VELKORN_BENCH_POSTGRES=$VELKORN_TEST_POSTGRES dotnet bench/Velkorn.Bench/bin/Release/net10.0/Velkorn.Bench.dll server-cloud-save
