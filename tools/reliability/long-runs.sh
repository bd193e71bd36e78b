#!/usr/bin/env bash
# The long reliability runs that CI keeps short: 200 kill -9 restarts and 100,000 cases per fuzz property.
# Usage: tools/reliability/long-runs.sh [kills] [fuzz-cases]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
kills="${1:-200}"
cases="${2:-100000}"
cd "$root"
dotnet build tests/Pelorin.Tests -v q 2>&1 | grep -E " error |rror\(s\)" || true
echo "kill -9: $kills restarts"
PELORIN_KILLS="$kills" dotnet test tests/Pelorin.Tests --no-build --filter "FullyQualifiedName~Reliability.KillTests" 2>&1 | grep -E "^(Passed|Failed)!|Error Message" -A3
echo "fuzz: $cases cases per property"
PELORIN_FUZZ_ITER="$cases" dotnet test tests/Pelorin.Tests --no-build --filter "FullyQualifiedName~Reliability.FuzzTests" \
  --logger "console;verbosity=normal" 2>&1 | grep -E "^\s+(Passed|Failed) |^(Passed|Failed)!|Error Message" -A3
