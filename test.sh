#!/usr/bin/env bash
# Runs every test of the project: installs what the tests need (as root), builds, starts a virtual display
# for the window tests, runs each test project and prints one closing line "tests: N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/deps.sh test || exit 1

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet build MurmurManor.slnx -c Release -nologo -v quiet || { echo "tests: 0 passed, 1 failed"; exit 1; }

xvfb_pid=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null; then
  for n in $(seq 90 120); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    export DISPLAY=":$n"
    break
  done
  sleep 0.5
fi
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null' EXIT

passed=0; failed=0; skipped=0; status=0
mkdir -p artifacts/test-logs
for proj in $(find tests -name '*.Tests.csproj' | sort); do
  name=$(basename "$proj" .csproj)
  log="artifacts/test-logs/$name.log"
  dotnet test "$proj" -c Release --no-build -nologo 2>&1 | tee "$log" | grep -E '^\s*(Failed|Passed|Skipped) |\[FAIL\]|error' || true
  rc=${PIPESTATUS[0]}
  line=$(grep -E '(Passed|Failed)!? *- *Failed: *[0-9]+, *Passed: *[0-9]+' "$log" | tail -1)
  if [ -z "$line" ] && [ "$rc" -eq 0 ] && grep -q "No test is available" "$log"; then
    echo "$name: no tests"; continue
  fi
  if [ -z "$line" ]; then
    echo "$name: no result line (exit $rc)"; failed=$((failed+1)); status=1; continue
  fi
  f=$(sed -E 's/.*Failed: *([0-9]+).*/\1/' <<<"$line")
  p=$(sed -E 's/.*Passed: *([0-9]+).*/\1/' <<<"$line")
  s=$(sed -E 's/.*Skipped: *([0-9]+).*/\1/' <<<"$line")
  echo "$name: $p passed, $f failed, $s skipped"
  passed=$((passed+p)); failed=$((failed+f)); skipped=$((skipped+s))
  { [ "$rc" -ne 0 ] || [ "$f" -ne 0 ]; } && status=1
done
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit $status
