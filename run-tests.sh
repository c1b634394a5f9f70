#!/usr/bin/env bash
# Sets up what the tests need on a fresh machine and runs every test project.
# The last line printed is the total over all test runs: "N passed, N failed".
set -u
cd "$(dirname "$0")"
root=$(pwd)
results="$root/artifacts/test-results"
rm -rf "$results"; mkdir -p "$results"

setup_log="$root/artifacts/setup.log"
: >"$setup_log"

# A set-up step that cannot be done stops the run at once: one line saying what is missing, then
# the totals line (one failure), as CI reads the last line.
setup_failed() {
  if [ -s "$setup_log" ]; then echo "set-up failed: $1 (details in artifacts/setup.log)"; else echo "set-up failed: $1"; fi
  echo "0 passed, 1 failed"
  exit 1
}

# Root through sudo when not root; sudo never waits for a password (it fails instead).
as_root() { if [ "$(id -u)" = 0 ]; then "$@"; elif command -v sudo >/dev/null; then sudo -n "$@"; else "$@"; fi; }

# A virtual display for the window tests, large enough for their 1920x1080 windows.
if [ -z "${DISPLAY:-}" ] && ! command -v Xvfb >/dev/null 2>&1; then
  echo "== installing xvfb"
  { as_root apt-get update -qq && DEBIAN_FRONTEND=noninteractive as_root apt-get install -y -qq xvfb; } >>"$setup_log" 2>&1 \
    && command -v Xvfb >/dev/null 2>&1 \
    || setup_failed "xvfb (for the window tests) could not be installed with apt-get"
fi
xvfb_pid=""
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 120); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp >>"$setup_log" 2>&1 &
    xvfb_pid=$!
    # Another run on this machine may have taken the number meanwhile: then this server ends at
    # once, and the display would be the other run's, gone when that run ends. The next number.
    for _ in $(seq 300); do
      kill -0 "$xvfb_pid" 2>/dev/null || break
      [ -e "/tmp/.X11-unix/X$n" ] && [ -s "/tmp/.X$n-lock" ] && break
      sleep 0.1
    done
    # The display is this run's when the lock holds this server's process id.
    if kill -0 "$xvfb_pid" 2>/dev/null && [ -e "/tmp/.X11-unix/X$n" ] \
       && [ "$(tr -d ' \n' < "/tmp/.X$n-lock" 2>/dev/null)" = "$xvfb_pid" ]; then
      export DISPLAY=":$n"
      break
    fi
    kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null
    xvfb_pid=""
  done
  [ -n "$xvfb_pid" ] || setup_failed "no virtual display could be started for the window tests (displays :90 to :120 tried)"
fi
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; }
trap cleanup EXIT

# The learning record store the statement tests talk to, installed from its lock file. npm ci
# starts from an empty node_modules, so it runs only when there is none yet or the lock file has
# changed since the install, which leaves the lock file's digest in node_modules.
if [ -f tools/lrs/package.json ]; then
  lock_digest=$(cat tools/lrs/package.json tools/lrs/package-lock.json 2>/dev/null | sha256sum | cut -d' ' -f1)
  stamp=tools/lrs/node_modules/.installed-lock
  if [ "$(cat "$stamp" 2>/dev/null)" != "$lock_digest" ]; then
    command -v node >/dev/null 2>&1 && command -v npm >/dev/null 2>&1 \
      || setup_failed "the test LRS needs Node.js with npm on PATH"
    echo "== installing the LRS (npm ci in tools/lrs)"
    (cd tools/lrs && npm ci --no-audit --no-fund --loglevel=error) >>"$setup_log" 2>&1 \
      || setup_failed "the test LRS could not be installed with npm ci in tools/lrs"
    echo "$lock_digest" >"$stamp"
  fi
fi

echo "== building"
if ! dotnet build NatGame.slnx -c Release -nologo -clp:ErrorsOnly; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

echo "== testing"
projects=$(find tests -name '*.Tests.csproj' | sort)
run_one() {
  local proj=$1 name rc; name=$(basename "$proj" .csproj)
  dotnet test "$proj" -c Release --no-build -nologo \
    --logger "trx;LogFileName=$name.trx" --results-directory "$results" >"$results/$name.log" 2>&1
  rc=$?
  # A test host that crashed before running a single test (the display or the machine, not a
  # test) gets one more start; its first log is kept beside the second.
  if [ "$rc" != 0 ] && grep -q 'Test host process crashed' "$results/$name.log" \
     && grep -q 'executed="0"' "$results/$name.trx" 2>/dev/null; then
    mv "$results/$name.log" "$results/$name.crashed.log"
    echo "note: $name's test host crashed before its first test; it runs once more" >>"$results/retries.log"
    dotnet test "$proj" -c Release --no-build -nologo \
      --logger "trx;LogFileName=$name.trx" --results-directory "$results" >"$results/$name.log" 2>&1
    rc=$?
  fi
  echo $rc >"$results/$name.rc"
}
export -f run_one; export results
printf '%s\n' $projects | xargs -P 4 -I{} bash -c 'run_one {}'

[ -f "$results/retries.log" ] && cat "$results/retries.log"
passed=0; failed=0
for proj in $projects; do
  name=$(basename "$proj" .csproj)
  rc=$(cat "$results/$name.rc" 2>/dev/null || echo 1)
  trx="$results/$name.trx"
  p=0; f=0
  if [ -f "$trx" ]; then
    counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
    p=$(echo "$counters" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p'); p=${p:-0}
    f=$(echo "$counters" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p'); f=${f:-0}
  fi
  if [ "$rc" != 0 ] && [ "$f" = 0 ]; then f=1; fi   # crashed or aborted run
  printf '%-32s %5s passed %5s failed\n' "$name" "$p" "$f"
  if [ "$f" != 0 ]; then grep -E '^\s+(Failed|Error Message)|\[FAIL\]' -A3 "$results/$name.log" | head -60; fi
  passed=$((passed + p)); failed=$((failed + f))
done
echo "$passed passed, $failed failed"
[ "$failed" = 0 ]
