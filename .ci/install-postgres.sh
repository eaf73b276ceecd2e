#!/usr/bin/env bash
# Installs Debian's PostgreSQL server when it is missing, so the server tests can start a
# throwaway cluster on loopback. Quiet on success; safe to run again.
set -euo pipefail

have_postgres() {
    compgen -G '/usr/lib/postgresql/*/bin/initdb' >/dev/null
}

if have_postgres; then
    exit 0
fi

if [ "$(id -u)" -ne 0 ]; then
    echo "install-postgres: not root, cannot install postgresql; the PostgreSQL tests will be skipped" >&2
    exit 0
fi

export DEBIAN_FRONTEND=noninteractive
apt-get update -qq >/dev/null
# Only the binaries are needed: the tests create their own cluster, so the packaged
# default cluster is neither created nor started.
mkdir -p /etc/postgresql-common
if [ ! -f /etc/postgresql-common/createcluster.conf ]; then
    echo 'create_main_cluster = false' > /etc/postgresql-common/createcluster.conf
fi
apt-get install -y -qq --no-install-recommends \
    -o Dpkg::Options::=--force-confdef -o Dpkg::Options::=--force-confold \
    postgresql </dev/null >/dev/null

if ! have_postgres; then
    echo "install-postgres: postgresql installed but initdb was not found" >&2
    exit 1
fi
