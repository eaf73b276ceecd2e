#!/usr/bin/env bash
# Installs Debian's nginx when it is missing, so the deployment harness can run its own nginx on
# loopback. The packaged service is neither started nor enabled: the harness runs nginx as its own
# process with its own prefix, configuration and temp folders. Quiet on success; safe to run again.
set -euo pipefail

if command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ]; then
    exit 0
fi

if [ "$(id -u)" -ne 0 ]; then
    echo "install-nginx: not root, cannot install nginx; the deployment harness will be skipped" >&2
    exit 0
fi

export DEBIAN_FRONTEND=noninteractive
apt-get update -qq >/dev/null
# The package's scripts would start the system service (listening on port 80); a policy that
# refuses every service start keeps it stopped. An existing policy is left as it is.
policy=/usr/sbin/policy-rc.d
made_policy=0
if [ ! -e "$policy" ]; then
    printf '#!/bin/sh\nexit 101\n' > "$policy"
    chmod +x "$policy"
    made_policy=1
fi
status=0
apt-get install -y -qq --no-install-recommends \
    -o Dpkg::Options::=--force-confdef -o Dpkg::Options::=--force-confold \
    nginx </dev/null >/dev/null || status=$?
if [ "$made_policy" = 1 ]; then
    rm -f "$policy"
fi
if [ "$status" -ne 0 ]; then
    echo "install-nginx: apt-get install nginx failed ($status)" >&2
    exit "$status"
fi
if [ ! -x /usr/sbin/nginx ]; then
    echo "install-nginx: nginx installed but /usr/sbin/nginx was not found" >&2
    exit 1
fi
