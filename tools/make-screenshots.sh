#!/usr/bin/env bash
# Makes every picture in docs/screenshots again from the game as it is now: each one is a run of the real window
# under Xvfb, with a data directory of its own, a fixed seed and an input script (the shipped solutions, the start
# tap, a few drags) that stops after a count of logic frames, so the same game gives the same picture. Menus that
# only keys open are driven with xdotool, each key sent once the game's log says the state before it is reached.
#
#   tools/make-screenshots.sh                 # every picture
#   tools/make-screenshots.sh stage-04-start hint-09-leaf-cover ...   # only these (names without .png)
#   OUT=/tmp/shots tools/make-screenshots.sh  # somewhere else than docs/screenshots
#   JOBS=3 tools/make-screenshots.sh          # three X servers side by side
#
# Needs what ./test.sh installs (xvfb, xdotool, chromium for the access server's pages), ImageMagick for the contact
# sheet and curl to post the dashboard's reports; each is installed from Debian's packages when missing (as root).
set -euo pipefail
cd "$(dirname "$0")/.."
ROOT=$PWD
OUT=$(realpath -m "${OUT:-docs/screenshots}")

if [ -z "${HUSHSTEP_SHOTS_UNDER_X:-}" ]; then
  missing=()
  command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb xauth)
  command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
  command -v montage >/dev/null 2>&1 || missing+=(imagemagick)
  [ -x /usr/bin/chromium ] || missing+=(chromium)
  command -v curl >/dev/null 2>&1 || missing+=(curl)
  if [ ${#missing[@]} -gt 0 ]; then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
      echo "make-screenshots: installing ${missing[*]}"
      apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
    else
      echo "make-screenshots: ${missing[*]} missing and cannot be installed here" >&2
      exit 2
    fi
  fi
  dotnet build src/Hushstep.Desktop -c Release -nologo -v q
  dotnet build src/Hushstep.AccessServer -c Release -nologo -v q
  mkdir -p "$OUT"
  xvfb=(xvfb-run -a -s "-screen 0 1920x1080x24 -noreset")
  if [ "${JOBS:-1}" -le 1 ]; then
    # one X server for every picture, large enough for the biggest window; -noreset keeps it up between games
    HUSHSTEP_SHOTS_UNDER_X=1 exec "${xvfb[@]}" "$0" "$@"
  fi
  # JOBS=n: the pictures shared out over n X servers side by side (on one server the windows would take each
  # other's focus, which pauses a game); the contact sheet is put together from the stage starts after them
  names=("$@")
  [ ${#names[@]} -eq 0 ] && mapfile -t names < <(HUSHSTEP_SHOTS_UNDER_X=1 HUSHSTEP_SHOTS_LIST=1 "$0")
  groups=()
  i=0
  for n in "${names[@]}"; do
    [ "$n" = campaign-contact-sheet ] && continue
    groups[i % JOBS]="${groups[i % JOBS]:-} $n"
    i=$((i + 1))
  done
  pids=()
  for g in "${groups[@]}"; do
    # shellcheck disable=SC2086 # a group is a list of names
    HUSHSTEP_SHOTS_UNDER_X=1 "${xvfb[@]}" "$0" $g &
    pids+=($!)
    sleep 3 # xvfb-run -a takes the first free display: one at a time
  done
  status=0
  for p in "${pids[@]}"; do wait "$p" || status=1; done
  if printf '%s\n' "${names[@]}" | grep -qx campaign-contact-sheet; then
    HUSHSTEP_SHOTS_UNDER_X=1 "$0" campaign-contact-sheet || status=1
  fi
  if [ $# -eq 0 ]; then
    for f in "$OUT"/*; do
      base=$(basename "$f")
      printf '%s\n' "${names[@]}" | grep -qxF "${base%.*}" || echo "not made by this script (remove it, or add it here): $base" >&2
    done
  fi
  exit $status
fi

GAME="$ROOT/src/Hushstep.Desktop/bin/Release/net10.0/hushstep.dll"
WORK=$(mktemp -d /tmp/hushstep-shots-XXXXXX)
trap 'rm -rf "$WORK"' EXIT
WANTED=("$@")
MADE=()
FAILED=()

wanted() {
  # listing the pictures only: each is named and none is made
  if [ -n "${HUSHSTEP_SHOTS_LIST:-}" ]; then
    echo "$1"
    return 1
  fi
  [ ${#WANTED[@]} -eq 0 ] && return 0
  local w
  for w in "${WANTED[@]}"; do [ "$w" = "$1" ] && return 0; done
  return 1
}

# An input script from its lines (one argument each) into a file of the work folder; prints the file's path.
script() {
  local f
  f=$(mktemp "$WORK/script-XXXXXX")
  printf '%s\n' "$@" >"$f"
  echo "$f"
}

# The start tap at the middle of a window of the input scripts' size (540 x 960).
TAP=$(script "0.3 down 270 480" "0.35 up")
# (the second tap on the card, in the middle of a 1280 x 720 window)
TAP2=$(script "0.3 down 270 480" "0.35 up" "1.5 down 640 360" "1.55 up")

# shot NAME FRAMES [game options...]: a window run that stops after FRAMES logic frames and keeps its last frame.
# PREP, when set, runs first in the run's data directory (to lay out a save, say); LANGUAGE and SEED set those.
shot() {
  local name=$1 frames=$2
  shift 2
  wanted "$name" || return 0
  local data="$WORK/$name"
  mkdir -p "$data"
  [ -n "${PREP:-}" ] && (cd "$data" && eval "$PREP")
  if dotnet "$GAME" --data-dir "$data" --seed "${SEED:-1}" --language "${LANGUAGE:-en}" --frames "$frames" --screenshot "$OUT/$name.png" "$@" \
      >"$data/out.log" 2>&1 && [ -s "$OUT/$name.png" ]; then
    MADE+=("$name")
    echo "made $name.png"
  else
    FAILED+=("$name")
    echo "FAILED $name.png:" >&2
    tail -5 "$data/out.log" >&2
  fi
}

stage() { ls "$ROOT"/stages/"$1"-*.json | head -1; }
# A script's lines later by $2 seconds, its comments left out: a stage's solution played in the campaign, after the
# publisher's splash and the lobby (3.3 s) that come before the first start screen.
later() {
  local f="$WORK/later-$2-$(basename "$1")"
  awk -v d="$2" '{ sub(/#.*/, ""); if (NF == 0) next; $1 = sprintf("%.4f", $1 + d); print }' "$1" >"$f"
  echo "$f"
}
# A save of a player who has reached stage $1 (its number less one is StageIndex), with a best time for each stage
# before it.
save_at() {
  local n bests=""
  for n in $(seq 1 $(($1 - 1))); do bests="$bests$(printf ', "bestTime.%02d": {"float": %d.%d}' "$n" $((8 + n * 2)) $((n % 10)))"; done
  printf '{"format": "hushstep-save", "version": 1, "values": {"StageIndex": {"int": %d}%s}}' $(($1 - 1)) "$bests" >save.json
}
solution() { local s; s=$(stage "$1"); echo "${s%.json}.solution"; }
careless() { local s; s=$(stage "$1"); echo "${s%.json}.careless"; }

# drive NAME [game options...]: a window run driven from outside by the steps in STEPS, one a word:
#   log:TEXT   wait until the game's log holds TEXT (a _ stands for a space)
#   key:K      send the key K (xdotool's names: Escape, Down, Return, ...); hold:K holds it down until the end
#   click:X,Y  press and let go the left button at X, Y of the window; down:X,Y move:X,Y up for a drag
#   pause:S    let S seconds of real time pass (a panel's tween, which runs on real time under the pause menu)
#   f12        F12's screenshot into the data directory is the picture (the stage editor keeps it so)
# then SIGTERM ends the run as closing the window would, and its last frame is kept. The game's options go after
# the ones given, so `edit FILE` may come first.
drive() {
  local name=$1
  shift
  wanted "$name" || return 0
  local data="$WORK/$name" log="$WORK/$name/out.log"
  mkdir -p "$data"
  [ -n "${PREP:-}" ] && (cd "$data" && eval "$PREP")
  rm -f "$OUT/$name.png"
  local last=(--screenshot "$OUT/$name.png" --seed 1)
  [ "${1:-}" = edit ] && last=()
  # from the data directory: the window library's own F12 capture lands there, not in the repository
  (cd "$data" && exec dotnet "$GAME" "$@" --data-dir "$data" --language "${LANGUAGE:-en}" "${last[@]}") >"$log" 2>&1 &
  local pid=$! win="" step ok=1 i held=() xy
  for i in $(seq 1 600); do
    win=$(xdotool search --onlyvisible --pid "$pid" 2>/dev/null | head -1 || true)
    [ -n "$win" ] && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.2
  done
  [ -n "$win" ] && xdotool windowfocus --sync "$win" 2>/dev/null || ok=0
  for step in $STEPS; do
    [ $ok = 1 ] || break
    case $step in
      log:*)
        local text=${step#log:}
        text=${text//_/ }
        for i in $(seq 1 1200); do grep -qF "$text" "$log" && break; kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
        grep -qF "$text" "$log" || { echo "never logged: $text" >>"$log"; ok=0; } ;;
      key:*) xdotool key --window "$win" "${step#key:}" ;;
      hold:*) xdotool keydown --window "$win" "${step#hold:}"; held+=("${step#hold:}") ;;
      click:*)
        xy=${step#click:}
        xdotool mousemove --window "$win" "${xy%,*}" "${xy#*,}" click 1 ;;
      down:*) xy=${step#down:}; xdotool mousemove --window "$win" "${xy%,*}" "${xy#*,}" mousedown 1 ;;
      move:*) xy=${step#move:}; xdotool mousemove --window "$win" "${xy%,*}" "${xy#*,}" ;;
      up) xdotool mouseup 1 ;;
      pause:*) sleep "${step#pause:}" ;;
      f12)
        xdotool key --window "$win" F12
        for i in $(seq 1 300); do ls "$data"/editor-*.png >/dev/null 2>&1 && break; sleep 0.1; done
        sleep 0.5
        mv "$(ls "$data"/editor-*.png | head -1)" "$OUT/$name.png" || ok=0 ;;
    esac
  done
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" || [ "${1:-}" = edit ] || ok=0
  for i in "${held[@]}"; do xdotool keyup "$i" 2>/dev/null || true; done
  if [ $ok = 1 ] && [ -s "$OUT/$name.png" ]; then
    MADE+=("$name")
    echo "made $name.png"
  else
    FAILED+=("$name")
    echo "FAILED $name.png:" >&2
    tail -5 "$log" >&2
  fi
}

# ---- every stage as it opens, just after the start tap, in the window's first size (a second tap closes the
# tutorial or device card a stage opens with; the cards have pictures of their own)
for n in $(seq -w 1 30); do
  input=$TAP
  grep -qE '"(tutorial|hint)"' "$(stage "$n")" && input=$TAP2
  shot "stage-$n-start" 150 --stage-file "$(stage "$n")" --input "$input" --window 1280x720
done
for s in 09-leaf-cover 10-trapdoor 11-quick-feet 14-the-key 15-the-red-line 16-false-alarm 17-dry-sticks 18-shut-behind; do
  shot "hint-$s" 90 --stage-file "stages/$s.json" --input "$TAP" --window 1280x720
done
if wanted campaign-contact-sheet; then
  if (cd "$OUT" && montage $(printf 'stage-%02d-start.png ' $(seq 1 30)) -geometry 384x216+4+4 -tile 6x \
      -background '#1b1e27' campaign-contact-sheet.png); then
    MADE+=(campaign-contact-sheet); echo "made campaign-contact-sheet.png"
  else
    FAILED+=(campaign-contact-sheet)
  fi
fi

# ---- the start of a run: the publisher's splash, then the first stage's start screen, in either language
shot boot-splash 90 --window 540x960
shot start-screen 300 --window 540x960
LANGUAGE=zh shot menu-start-zh 300 --window 540x960
shot menu-start-en 300 --window 1280x720
shot start-screen-after-tap 300 --input "$(script "4.0 down 270 480" "4.05 up")"
shot cross-promotion-button 60 --stage-file "$(stage 04)" --window 540x960

# ---- the window's sizes: landscape, full HD, portrait and small
shot window-landscape 90 --stage-file "$(stage 08)" --input "$TAP" --window 1920x1080
shot window-small 90 --stage-file "$(stage 08)" --input "$TAP" --window 360x640
shot band-goal-clear 90 --stage-file "$(stage 04)" --input "$TAP"

# ---- play, from the shipped solutions and careless runs, stopped at the moment each picture is about
walk=$(script "0.3 down 270 480" "0.35 up" "0.8 down 270 480" "0.85 up" "1.2 down 270 620" "1.3 move 270 570" "3.0 move 272 570")
run=$(script "0.3 down 270 480" "0.35 up" "0.8 down 270 480" "0.85 up" "1.2 down 270 620" "1.3 move 270 420" "3.0 move 272 420")
shot player-walk 150 --stage-file "$(stage 01)" --input "$walk"
shot player-run 150 --stage-file "$(stage 01)" --input "$run"
shot guards-all-kinds 90 --stage-file "$(stage 06)" --input "$TAP"
shot edge-marker-goal 930 --stage-file "$(stage 11)" --input "$(solution 11)"
shot bush-hidden-in-cone 677 --stage-file "$(stage 09)" --input "$(solution 09)"
shot hole-hop 480 --stage-file "$(stage 10)" --input "$(solution 10)"
shot hole-waiting-hint 602 --stage-file "$(stage 10)" --input "$(solution 10)"
shot guards-clear-white 1100 --stage-file "$(stage 10)" --input "$(solution 10)"
shot result-after-clear 1202 --stage-file "$(stage 10)" --input "$(solution 10)"
shot speed-pad-sprint 692 --stage-file "$(stage 11)" --input "$(solution 11)"
shot door-sinking 300 --stage-file "$(stage 14)" --input "$(solution 14)"
shot walking-past-a-guard 572 --stage-file "$(stage 14)" --input "$(solution 14)"
shot guard-alert 1478 --stage-file "$(stage 14)" --input "$(solution 14)"
shot laser-cut-by-wall 250 --stage-file "$(stage 15)" --input "$(solution 15)"
shot laser-switched-off 490 --stage-file "$(stage 15)" --input "$(solution 15)"
shot branch-broken 175 --stage-file "$(stage 17)" --input "$(careless 17)"
shot alarm-ringing 440 --stage-file "$(stage 16)" --input "$(solution 16)"
shot edge-marker-chase 710 --stage-file "$(stage 16)" --input "$(solution 16)"
shot guards-chase 895 --stage-file "$(stage 04)" --input "$(careless 04)"
shot guards-catch 912 --stage-file "$(stage 04)" --input "$(careless 04)"
shot guards-catch-fade 945 --stage-file "$(stage 04)" --input "$(careless 04)"
shot result-after-catch 1110 --stage-file "$(stage 04)" --input "$(careless 04)"
# the framing of the follow camera at the moments a guard used to be out of view
for size in 1280x720 540x960 1920x1080; do
  shot "framing-04-$size" 360 --stage-file "$(stage 04)" --input "$(solution 04)" --window "$size"
  shot "framing-05-$size" 1080 --stage-file "$(stage 05)" --input "$(solution 05)" --window "$size"
done

# ---- what a player sees that walls, size and the end hide: the player behind a wall, branches at 540 x 960, the
# ending after the last stage (the campaign from stage 30, its solution after the splash and lobby; no ads, so no
# interstitial covers it)
behind=$(script "0.0166 down 270 480" "0.0333 up" "8.8666 down 270 620" "8.8833 move 264.2 490.1" "13.0000 move 150 660")
SEED=3 shot player-behind-wall 1000 --stage-file "$(stage 04)" --input "$behind"
SEED=3 shot branch-readable 200 --stage-file "$(stage 17)" --input "$(solution 17)"
wanted ending && PREP="save_at 30" SEED=3 shot ending 4500 --ads none --input "$(later "$(solution 30)" 3.3)"
# the offer to watch a best run: a campaign run clears stage 1 (its best clear is kept), then the next run is set back
# to stage 1, whose start screen offers it
if wanted watch-best-run; then
  mkdir -p "$WORK/best-run"
  dotnet "$GAME" --data-dir "$WORK/best-run" --seed 1 --language en --ads none --frames 900 \
    --input "$(later "$(solution 01)" 3.3)" >"$WORK/best-run.log" 2>&1 || true
  PREP="cp -r '$WORK/best-run/.' . && sed -i -E '/\"StageIndex\"/{n;s/\"int\": *[0-9]+/\"int\": 0/}' save.json" \
    shot watch-best-run 300 --window 540x960
fi

# ---- the ads: a rewarded video from the Skip button's offer, the stage skipped after it, the banner, an
# interstitial from the ad test panel
watch=$(script "0.3 down 270 480" "0.35 up" "3.0 down 455 70" "3.05 up" "4.0 down 270 580" "4.05 up")
shot ads-rewarded-countdown 420 --stage-file "$(stage 04)" --input "$watch"
shot ads-skipped-stage 900 --stage-file "$(stage 04)" --input "$watch"
# the banner shows from the third stage start of a run: stage 1 cleared twice
cat "$(later "$(solution 01)" 0)" "$(later "$(solution 01)" 11)" >"$WORK/twice.txt"
shot ads-banner 1500 --stage-file "$(stage 01)" --input "$WORK/twice.txt"
# (the panel's interstitial keeps to the minute between ads)
shot ads-interstitial 3900 --stage-file "$(stage 04)" --ad-test-panel --input "$(script "61.0 down 415 465" "61.05 up")"

# ---- menus
# a player who has reached stage 9, with best times of the first eight, some within par
PREP="save_at 9" shot stage-select 420 --input "$(script "5.0 down 270 830" "5.05 up")"
shot settings-panel 200 --stage-file "$(stage 04)" --input "$(script "0.3 down 270 480" "0.35 up" "2.0 down 85 70" "2.05 up")"
# the keys panel from the settings, Walk up's key waiting for a new one
shot menu-key-remap 420 --stage-file "$(stage 04)" --input "$(script "0.3 down 270 480" "0.35 up" "2.0 down 85 70" "2.05 up" \
  "3.5 down 380 728" "3.55 up" "5.0 down 380 170" "5.05 up")"
STEPS="log:stage_label_in_place pause:0.5 key:Escape log:pause_menu_opens pause:1.5" \
  drive pause-menu --stage-file "$(stage 04)" --input "$TAP"
STEPS="log:stage_label_in_place pause:0.5 key:Escape log:pause_menu_opens pause:1.5 key:Down pause:0.3 key:Down pause:0.3" \
  drive menu-pause-focus --stage-file "$(stage 04)" --input "$TAP"
STEPS="log:stage_label_in_place pause:0.5 key:Escape log:pause_menu_opens pause:1.5 $(printf 'key:Down pause:0.3 %.0s' 1 2 3 4 5) key:Return pause:1.5" \
  drive menu-quit-question --stage-file "$(stage 04)" --input "$TAP"
STEPS="log:stage_label_in_place pause:0.5 key:Escape log:pause_menu_opens pause:1.5 $(printf 'key:Down pause:0.3 %.0s' 1 2 3 4) key:Return pause:1.5" \
  drive menu-credits --stage-file "$(stage 04)" --input "$TAP"
STEPS="log:(The_rounds)_starts pause:1.5 key:space log:stage_label_in_place pause:0.5 hold:w pause:1.5" \
  drive keyboard-walk-no-joystick --stage-file "$(stage 04)" --window 1280x720

# ---- the stage editor: stage 20, the same with three problems, through the stage's camera, playing it, back
problems="$WORK/20-with-problems.json"
sed -e 's/"door": "hall-door"/"door": "cellar-door"/' -e 's/"at": \[1, 9\], "facing": 180/"at": [-2, 10], "facing": 180/' \
  stages/20-the-last-round.json >"$problems"
STEPS="log:editor_ready pause:1 f12" drive editor-stage-20 edit "$ROOT/stages/20-the-last-round.json" --window 1600x900
STEPS="log:editor_ready pause:1 f12" drive stage-editor edit "$problems" --window 1600x900
STEPS="log:editor_ready pause:1 key:c pause:0.5 f12" drive editor-camera-view edit "$ROOT/stages/20-the-last-round.json" --window 1600x900
STEPS="log:editor_ready pause:1 key:F5 log:(The_last_round)_starts pause:1 key:space log:stage_label_in_place pause:1 f12" drive editor-play edit "$ROOT/stages/20-the-last-round.json" --window 1600x900
STEPS="log:editor_ready pause:1 key:F5 log:(The_last_round)_starts pause:1 key:space log:stage_label_in_place pause:0.5 key:Escape log:back_in_the_editor pause:1 f12" \
  drive editor-back-from-play edit "$ROOT/stages/20-the-last-round.json" --window 1600x900
# a link being dragged from the camera's button across the hall (tool 6, links)
STEPS="log:editor_ready pause:1 key:6 pause:0.3 down:601,244 pause:0.2 move:650,270 pause:0.2 move:760,320 pause:0.5 f12 up" \
  drive editor-link-drag edit "$ROOT/stages/20-the-last-round.json" --window 1600x900
LANGUAGE=zh STEPS="log:editor_ready pause:1 f12" drive editor-new-stage-zh edit "$WORK/new-stage.json" --window 1600x900

# ---- the access server's dashboard in headless Chromium, over a day's reports from 60 devices (the page shows the
# last 30 days to today, so its dates are the day it is made)
if wanted access-server || wanted access-server-reports; then
  port=$((20000 + RANDOM % 20000))
  server="$ROOT/src/Hushstep.AccessServer/bin/Release/net10.0/hushstep-access-server.dll"
  (cd "$WORK" && exec dotnet "$server" --port "$port" --db "$WORK/access.db") >"$WORK/access.log" 2>&1 &
  spid=$!
  for i in $(seq 1 300); do curl -sf "http://localhost:$port/healthz" >/dev/null 2>&1 && break; sleep 0.1; done
  regions=(US DE JP BR CN FR)
  platforms=(android ios unknown)
  for d in $(seq 1 60); do
    cuid=$(printf '%032x' $((d * 7919)))
    form="cc=${regions[d % 6]}&platform=${platforms[d % 3]}&package_name=com.hushstep.game&cuid=$cuid&idfv=device-$d"
    [ $((d % 5)) = 0 ] && form="$form&network=facebook&deeplink_content=summer"
    kind=install
    [ $((d % 3)) = 0 ] && kind=access
    curl -sf -o /dev/null -d "$form&access_type=$kind" "http://localhost:$port/client/access" || echo "a report was refused" >&2
  done
  page() {
    wanted "$1" || return 0
    if chromium --headless --no-sandbox --disable-gpu --hide-scrollbars --window-size="$2" --screenshot="$OUT/$1.png" \
        "http://localhost:$port/" >"$WORK/$1.chromium.log" 2>&1 && [ -s "$OUT/$1.png" ]; then
      MADE+=("$1"); echo "made $1.png"
    else
      FAILED+=("$1")
    fi
  }
  page access-server 1280,1500
  # the page as a narrow window shows it, down to the last reports
  page access-server-reports 420,2400
  kill "$spid" 2>/dev/null || true
  wait "$spid" 2>/dev/null || true
fi

# ---- the clip of the swoop over Crossfire, recorded from the window
if wanted recorded-swoop; then
  tap=$(script "0.3 down 270 700" "0.4 up")
  if dotnet "$GAME" --data-dir "$WORK/swoop" --seed 1 --stage-file stages/shots/07-crossfire-swoop.json --input "$tap" \
      --frames 420 --record "$OUT/recorded-swoop.gif" --record-every 30 >"$WORK/swoop.log" 2>&1; then
    MADE+=(recorded-swoop); echo "made recorded-swoop.gif"
  else
    FAILED+=(recorded-swoop); tail -5 "$WORK/swoop.log" >&2
  fi
fi

[ -n "${HUSHSTEP_SHOTS_LIST:-}" ] && exit 0
for name in "${FAILED[@]}"; do echo "not made: $name" >&2; done
# a picture in the folder that this script does not make documents nothing it can show again
if [ ${#WANTED[@]} -eq 0 ]; then
  for f in "$OUT"/*; do
    base=$(basename "$f")
    base=${base%.*}
    printf '%s\n' "${MADE[@]}" "${FAILED[@]}" | grep -qxF "$base" || echo "not made by this script (remove it, or add it here): $(basename "$f")" >&2
  done
fi
echo "${#MADE[@]} made, ${#FAILED[@]} failed"
[ ${#FAILED[@]} -eq 0 ]
