#!/usr/bin/env bash
# Builds the solution and runs every test. The window tests need an X server (xvfb-run) and xdotool; the access
# server's PostgreSQL tests need Debian's PostgreSQL 15 binaries, its dashboard test Debian's chromium and chromium-driver. Each is installed from Debian's packages when
# missing (as root), and the tests that need one are skipped with a message where it cannot be had.
set -euo pipefail
cd "$(dirname "$0")"
# The window tests need an X server: they run under xvfb-run; the one that plays from the keyboard sends its keys
# with xdotool. Both are installed from Debian's packages when missing (as root).
missing=()
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing ${missing[*]} (for the window tests)"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null) \
      || echo "test.sh: could not install ${missing[*]}; the window tests that need them will be skipped"
  else
    echo "test.sh: ${missing[*]} missing and cannot be installed here; the window tests that need them will be skipped"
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
if [ ! -x /usr/bin/chromium ] || [ ! -x /usr/bin/chromedriver ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing chromium and chromium-driver (for the access server's dashboard test in a browser)"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq chromium chromium-driver >/dev/null) \
      || echo "test.sh: could not install chromium; the dashboard's browser test will be skipped"
  else
    echo "test.sh: chromium or chromium-driver missing and cannot be installed here; the dashboard's browser test will be skipped"
  fi
fi
dotnet build Hushstep.sln -c Release -nologo -v q
runner=()
# -noreset: the X server stays up between the window tests' games, so the next one never meets it resetting
if command -v xvfb-run >/dev/null 2>&1; then runner=(xvfb-run -a -s "-screen 0 1280x1024x24 -noreset"); fi
# minimal: a failing test prints its message and stack, not just its name
"${runner[@]}" dotnet test Hushstep.sln -c Release --no-build -nologo -v q --logger "console;verbosity=minimal"
