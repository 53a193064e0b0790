#!/usr/bin/env bash
# Writes a stage's solution from its route: ./pilot.sh 04-the-rounds walks the player along
# stages/routes/04-the-rounds.route through the real game and writes stages/04-the-rounds.solution.
# A stage file elsewhere: ./pilot.sh path/to/NN-name.json path/to/route [out.solution]
set -euo pipefail
cd "$(dirname "$0")"
if [[ $# -eq 1 && "$1" != *.json ]]; then
  set -- "stages/$1.json" "stages/routes/$1.route" "stages/$1.solution"
fi
if [[ $# -lt 2 ]]; then
  echo "usage: ./pilot.sh NN-name | ./pilot.sh STAGE.json ROUTE [OUT.solution]" >&2
  exit 2
fi
exec dotnet run tools/stage-pilot.cs -- "$@"
