#!/usr/bin/env bash
# Races this checkout's rule book against an earlier commit's in one process (alternating rounds on one thread):
# the earlier commit's rule book is built from `git archive` in a temporary folder, this one in Release.
# Usage: bench/Ludo.RulesRace/race.sh [COMMIT, default 06336d6, the last build before the rule book's speed work]
#        [ROUNDS, default 8] [SECONDS per build and round, default 1] [OPTIONS: --computer, --mode NAME]
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
commit="${1:-06336d6}"
rounds="${2:-8}"
seconds="${3:-1}"
shift $(( $# < 3 ? $# : 3 ))
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT

git -C "$root" archive "$commit" Directory.Build.props Directory.Packages.props global.json src/Ludo.Rules | tar -x -C "$out"
dotnet build -c Release -v quiet -nologo "$out/src/Ludo.Rules" >/dev/null
dotnet build -c Release -v quiet -nologo "$root/bench/Ludo.RulesRace" >/dev/null
echo "before: $commit; now: $(git -C "$root" rev-parse --short HEAD)$(git -C "$root" diff --quiet -- src/Ludo.Rules || echo ' with changes')"
dotnet "$root/bench/Ludo.RulesRace/bin/Release/net10.0/Ludo.RulesRace.dll" \
    --before "$out/src/Ludo.Rules/bin/Release/net10.0/Ludo.Rules.dll" --rounds "$rounds" --seconds "$seconds" "$@"
