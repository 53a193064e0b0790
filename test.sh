#!/usr/bin/env bash
# Builds the solution and runs every test. The window test needs an X server: it runs under xvfb-run, which is
# installed from Debian's packages when missing (as root); the access server's PostgreSQL tests need Debian's
# PostgreSQL 15 binaries, installed the same way.
set -euo pipefail
cd "$(dirname "$0")"
if ! command -v xvfb-run >/dev/null 2>&1; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing xvfb (for the window test)"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth >/dev/null) \
      || echo "test.sh: could not install xvfb; the window test will be skipped"
  else
    echo "test.sh: xvfb-run is missing and cannot be installed here; the window test will be skipped"
  fi
fi
if [ ! -x /usr/lib/postgresql/15/bin/initdb ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing postgresql (for the access server's PostgreSQL tests)"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/dev/null) \
      || echo "test.sh: could not install postgresql; the PostgreSQL tests will be skipped"
  else
    echo "test.sh: PostgreSQL 15 is missing and cannot be installed here; the PostgreSQL tests will be skipped"
  fi
fi
dotnet build Hushstep.sln -c Release -nologo -v q
runner=()
if command -v xvfb-run >/dev/null 2>&1; then runner=(xvfb-run -a -s "-screen 0 1280x1024x24"); fi
"${runner[@]}" dotnet test Hushstep.sln -c Release --no-build -nologo -v q
