#!/usr/bin/env bash
# Sets up the machine and runs every test project of the solution, then prints one closing line with the
# totals over all test projects.
# The server's storage tests also run against PostgreSQL: a throwaway server is started here (installed first when
# missing) and stopped at the end, whatever happens. If it cannot start, this fails. SKIP_POSTGRES_TESTS=1 leaves
# those tests out on purpose (a developer machine without PostgreSQL).
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh || exit 1

# The browser tests (tests/Browser.Tests) drive Debian's Chromium through Playwright; no browser is downloaded.
if [ -z "${CHROMIUM_PATH:-}" ] && ! dpkg-query -W -f='${Status}' chromium 2>/dev/null | grep -q "install ok installed"; then
  if [ "$(id -u)" -eq 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq chromium
  elif command -v sudo >/dev/null 2>&1; then
    sudo apt-get update -qq && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq chromium
  else
    echo "test: the browser tests need the Debian package chromium (or CHROMIUM_PATH)" >&2
  fi
fi

log=$(mktemp)
PGDIR=""
trap 'rm -f "$log"; [ -n "$PGDIR" ] && bash scripts/postgres.sh stop "$PGDIR"' EXIT
filter=()
if [ "${SKIP_POSTGRES_TESTS:-}" = 1 ]; then
  echo "SKIP_POSTGRES_TESTS=1: the PostgreSQL storage tests are left out" >&2
  filter=(--filter "Storage!=PostgreSQL")
else
  started=$(bash scripts/postgres.sh start) || { echo "PostgreSQL did not start, so its tests cannot run (SKIP_POSTGRES_TESTS=1 leaves them out)" >&2; exit 1; }
  eval "$started"
fi
dotnet test UltrasoundTrainer.slnx -c Release --no-build -nologo "${filter[@]}" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# dotnet test prints "Passed!  - Failed: F, Passed: P, Skipped: S, ..." once per test project.
read -r passed failed skipped < <(grep -E '(Passed|Failed)! +- Failed:' "$log" | sed -E \
  's/.*Failed: *([0-9]+), Passed: *([0-9]+), Skipped: *([0-9]+).*/\2 \1 \3/' \
  | awk '{p+=$1; f+=$2; s+=$3} END {print p+0, f+0, s+0}')
echo "tests: $passed passed, $failed failed, $skipped skipped"
if [ "$passed" -eq 0 ] && [ "$status" -eq 0 ]; then
  echo "no test ran" >&2
  exit 1
fi
exit "$status"
