#!/usr/bin/env bash
# Makes the promotional clips in assets/clips from screenshots of our own stages: each stage is played by its
# solution in a small window under Xvfb and shot at moments along the way, then the shots become a looping GIF.
#   tools/make-clips.sh            (needs xvfb-run; writes assets/clips/*.gif)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Hushstep.Desktop/Hushstep.Desktop.csproj -c Release -nologo -v q >/dev/null
exe=src/Hushstep.Desktop/bin/Release/net10.0/hushstep.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p assets/clips
clip() { # <name> <stage> <moments in seconds>...
  local name=$1 stage=$2; shift 2
  local shots=()
  for t in "$@"; do
    local png="$work/$name-$t.png"
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$exe" --stage-file "stages/$stage.json" --input "stages/$stage.solution" \
      --seed 7 --seconds "$t" --screenshot "$png" --data-dir "$work/data-$name-$t" --ads none \
      --access-url http://127.0.0.1:9/client/access >/dev/null 2>&1
    shots+=("$png")
  done
  dotnet run tools/make-clip.cs -- "assets/clips/$name.gif" 180x320 4 "${shots[@]}"
}
clip first-steps 01-first-steps 1.2 2 3 4 5 6
clip the-hall 02-the-hall 1.2 2.5 4 5.5 7 8.5
clip the-lighthouse 05-the-lighthouse 1.2 3 5 7 9 11
