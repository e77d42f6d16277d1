# The scripted plays' harness, sourced by each play (.ci/*-play; docs/plays.md says how to write one).
# A play starts the game in a real window with --play-port, asks the game where a named button is and whether a
# tap there reaches it, taps it through the window system (xdotool), waits for what it needs (a window open, a
# button tappable, a text drawn, frames gone by), each wait bounded, and saves what the window shows.
#
#   play_start ARGS...        start the game (a fresh data folder unless ARGS has --data-dir), wait for its window
#   play_tap NAME [FX FY]     wait until NAME is tappable, tap its centre (or the point FX,FY of its box, 0..1)
#   play_drag FROM TO         press on FROM's centre, move to TO's centre over a few frames and let go there
#   play_wait WHAT            wait for: tappable NAME | shown NAME | opaque NAME | gone NAME | window NAME | closed NAME |
#                             top NAME (the top window) | shows WINDOW TEXT | text TEXT | idle | frames N (input only)
#   play_see WINDOW [TEXT] [KEEP]  wait until WINDOW is on top (closing notices over it, not the windows KEEP) and shows TEXT
#   play_open_through ENTRY WINDOW [KEEP...] / play_close_via BUTTON WINDOW: open or close a window by a tap, closing
#                             the notices that open by themselves meanwhile (WINDOW may be a wait: "tappable BtnPlay")
#   play_until WAIT [KEEP...] wait for WAIT, closing meanwhile the notices that open by themselves
#   play_calm [KEEP...]       close the notices that open by themselves until none has opened for two seconds
#   play_close_window WINDOW  tap WINDOW's close button (wherever its frame keeps it) and wait until it has closed
#                             (a notice that opens over it meanwhile is closed first)
#                             (a notice that opens over it meanwhile is closed first)
#   play_find NAME            where NAME is now: "at X Y W H tappable|covered|disabled|hidden" or "none"
#   play_scroll_to LIST NAME  turn the wheel over the scrolling LIST until NAME in it can be tapped
#   play_shot FILE [NAME]     save the window as FILE once the UI is idle and NAME (the top window) has settled
#   play_key KEY              press KEY (an X key name: Escape, v) and release it once the game has seen it
#   play_pixel FILE X Y       the colour at X,Y of a saved picture, as #RRGGBB
#   play_differ A B WHAT      fail unless two saved pictures differ clearly (WHAT names what should have changed)
#   play_resize W H           move the window to 0,0 and give it that size
#   play_end                  quit the game as a player does (it saves) and check it ended well
#   play_fail MESSAGE         end the play with MESSAGE and the game's error output
#
# NAME is a node's name, the end of its path ("UIShop/Close"), or "text:LABEL" for the button that shows LABEL;
# `play_tree [NAME]` lists what the screen holds (names, texts, places) when writing a play.
# The display is $DISPLAY when it is set (.ci/run hands each play one), else an Xvfb of the play's own.
# PLAY_TIMEOUT (seconds, default 60) bounds every wait; a play that fails saves what its window then showed as
# $PLAY_FAILED_DIR/<play>-failed.png when PLAY_FAILED_DIR is set (.ci/run sets it to artifacts/).

set -euo pipefail
play_root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
PLAY_NAME=${PLAY_NAME:-$(basename "$0")}
PLAY_GAME=${PLAY_GAME:-$play_root/app/Desktop/bin/Release/net10.0/Solvane.Desktop.dll}
PLAY_TIMEOUT=${PLAY_TIMEOUT:-60}
# The day the game takes for today (docs/plays.md): the plays meet the same live events whatever the machine's date.
PLAY_DATE=${PLAY_DATE:-2027-01-01}
play_date_args=(--date "$PLAY_DATE")
play_pid="" play_xvfb="" play_port="" play_wid="" play_drain=""
play_tmp=$(mktemp -d)

play_cleanup() {
  if [ -n "$play_pid" ] && kill -0 "$play_pid" 2>/dev/null; then kill "$play_pid" 2>/dev/null || true; fi
  if [ -n "$play_drain" ]; then kill "$play_drain" 2>/dev/null || true; fi
  if [ -n "$play_xvfb" ]; then kill "$play_xvfb" 2>/dev/null || true; fi
  rm -rf "$play_tmp"
}
trap play_cleanup EXIT

play_fail() {
  echo "$PLAY_NAME: $*" >&2
  # What the window showed when the play gave up, beside the play's pictures.
  if [ -n "$play_wid" ] && [ -n "${PLAY_FAILED_DIR:-}" ] && play_geometry 2>/dev/null; then
    import -window root -crop "${WIDTH}x${HEIGHT}+${X}+${Y}" +repage "$PLAY_FAILED_DIR/$PLAY_NAME-failed.png" 2>/dev/null &&
      echo "the window then: $PLAY_FAILED_DIR/$PLAY_NAME-failed.png" >&2
  fi
  if [ -s "$play_tmp/err" ]; then echo "--- the game's error output:" >&2; tail -n 20 "$play_tmp/err" >&2; fi
  exit 1
}

source "$play_root/.ci/xvfb.sh"
play_own_display() {
  xvfb_start || play_fail "no display"
  play_xvfb=$XVFB_PID
  export DISPLAY=$XVFB_DISPLAY
}

play_start() {
  if [ -z "${DISPLAY:-}" ]; then play_own_display; fi
  local args=("$@") line
  if [[ " ${args[*]} " != *" --data-dir "* ]]; then args+=(--data-dir "$play_tmp/data"); fi
  if [[ " ${args[*]} " != *" --date "* && " ${args[*]} " != *" --server "* ]]; then args+=("${play_date_args[@]}"); fi
  # The game's standard output is read here until it names its port, then goes on into a file.
  exec {play_out}< <(exec dotnet "$PLAY_GAME" --play-port 0 "${args[@]}" 2>"$play_tmp/err")
  play_pid=$!
  while IFS= read -r -t "$PLAY_TIMEOUT" -u "$play_out" line; do
    echo "$line" >> "$play_tmp/out"
    if [[ $line == "play port "* ]]; then play_port=${line#play port }; break; fi
  done
  [ -n "$play_port" ] || play_fail "the game gave no play port (it ended, or took longer than $PLAY_TIMEOUT s)"
  cat <&"$play_out" >> "$play_tmp/out" & play_drain=$!
  play_wid=$(timeout "$PLAY_TIMEOUT" xdotool search --sync --onlyvisible --pid "$play_pid" | head -1) || true
  [ -n "$play_wid" ] || play_fail "the game's window did not show"
  play_geometry
}

play_geometry() { eval "$(xdotool getwindowgeometry --shell "$play_wid")"; }

# One question to the game, its one-line answer on standard output; a wait that runs out ends the play.
play_ask() {
  local fd answer
  exec {fd}<>"/dev/tcp/127.0.0.1/$play_port" || play_fail "the game's play port does not answer (did it end?)"
  printf '%s\n' "$1" >&"$fd"
  if ! IFS= read -r -t "$PLAY_TIMEOUT" -u "$fd" answer; then
    exec {fd}>&-
    play_fail "'$1' did not come true within $PLAY_TIMEOUT s (now: $(play_now "$1"))"
  fi
  exec {fd}>&-
  case $answer in timeout | error*) play_fail "'$1': $answer" ;; esac
  printf '%s\n' "$answer"
}

# What a wait that ran out waited on looks like now, for its message.
play_now() {
  case $1 in
    "wait tappable "* | "wait shown "* | "wait opaque "* | "wait gone "*) play_ask_quiet "find ${1#wait * }" ;;
    "wait window "* | "wait closed "* | "wait top "* | "wait closable "* | "wait first "*) play_ask_quiet windows ;;
    "wait counters"* | "wait gems-above "* | "wait energy-above "*) play_ask_quiet counters ;;
    "wait camera "*) play_ask_quiet camera ;;
    "wait shows "*) echo "$(play_ask_quiet windows); texts of ${1#wait shows }: $(play_texts "${1#wait shows }")" ;;
    *) play_ask_quiet frame ;;
  esac
}

# The texts a window shows now, on one line (for a wait's message).
play_texts() {
  local fd
  exec {fd}<>"/dev/tcp/127.0.0.1/$play_port" 2>/dev/null || return 0
  printf 'tree %s\n' "${1%% *}" >&"$fd"
  timeout 5 cat <&"$fd" | grep -o '"[^"]*"' | head -n 12 | tr '\n' ' '
  exec {fd}>&-
}

play_ask_quiet() {
  local fd answer=""
  exec {fd}<>"/dev/tcp/127.0.0.1/$play_port" 2>/dev/null || { echo "no answer"; return; }
  printf '%s\n' "$1" >&"$fd"
  IFS= read -r -t 5 -u "$fd" answer || answer="no answer"
  exec {fd}>&-
  echo "$answer"
}

# Windows that open by themselves over whatever is up, at moments no play chooses: the day's pop-up pack as soon as the
# map is entered (once a day) and the lucky box whenever its cool-down has passed. A wait or a tap they stand in front
# of (a tap reaches their close button) closes them first, as a player does, and then waits again; a window of them is
# left alone when the wait names it (the play is about it), while it is not in front, and while the merge game is not
# on screen (one left open under the find game stands in front of nothing). Waits on several conditions at once
# (first ...) and waits on input or on time go as asked: their callers close notices themselves.
play_self_opening=(UIPopupEvent UILuckyBox)
play_panel_close=Content/Panel/BtnClose
play_past_popup() {
  local r i w alts="" deadline=$((SECONDS + PLAY_TIMEOUT))
  case $1 in
    first* | frames* | idle* | keydown* | keyup* | pressed* | released* | gone* | closed* | counters* | camera*)
      play_ask "wait $1"; return ;;
  esac
  for w in "${play_self_opening[@]}"; do
    [[ $1 == *"$w"* ]] && { play_ask "wait $1"; return; }
    alts+=" ; tappable $w/$play_panel_close"
  done
  while true; do
    r=$(play_ask "wait first $1$alts")
    i=${r%% *}
    if [ "$i" -le 1 ]; then printf '%s\n' "${r#1 }"; return; fi
    w=${play_self_opening[$((i - 2))]}
    if ! play_merge_shown; then play_ask "wait $1"; return; fi
    [ "$SECONDS" -lt "$deadline" ] || play_fail "$w stood in front of '$1' for $PLAY_TIMEOUT s"
    play_close_popup "$w" "$1"
  done
}

# The merge game is on screen (its top bar is open): not the find game, nor a loading between the two.
play_merge_shown() { [[ " $(play_ask windows) " == *" UITopBar "* ]]; }

# play_close_popup WINDOW [WAIT]: taps the self-opening WINDOW's close button where two looks in a row saw it tappable
# (a window that opened over it since is left to the next look), then waits until it has closed or WAIT holds.
play_close_popup() {
  local a b
  a=$(play_find "$1/$play_panel_close"); b=$(play_find "$1/$play_panel_close")
  [[ $a == *tappable && "${a% *}" == "${b% *}" ]] || return 0
  play_tap_seen "$a"
  play_ask "wait first closed $1${2:+ ; $2}" > /dev/null
}

# Closes the self-opening windows above that stand in front now (none but those named after it): a picture about to be
# taken is not to be covered by one.
play_front_popups() {
  local w
  play_merge_shown || return 0
  for w in "${play_self_opening[@]}"; do
    [[ " $* " == *" $w "* ]] && continue
    if [[ $(play_find "$w/$play_panel_close") == *tappable ]]; then play_close_popup "$w"; fi
  done
}

play_wait() { play_past_popup "$*" > /dev/null; }
play_find() { play_ask "find $1"; }

play_tree() {
  local fd
  exec {fd}<>"/dev/tcp/127.0.0.1/$play_port"
  printf 'tree %s\n' "${1:-}" >&"$fd"
  timeout "$PLAY_TIMEOUT" cat <&"$fd"
  exec {fd}>&-
}

# Press, held until the game has seen it down for a frame, then release, as a finger does.
play_press() {
  xdotool mousemove "$((X + $1))" "$((Y + $2))" mousedown 1
  play_wait pressed
  play_wait frames 1
  xdotool mouseup 1
  play_wait released
}

# Taps a named button where it stays: asked again until two answers name one place, so a tap never goes where the
# button stood for one frame (a menu whose entries settle in the frame after the loading screen went).
play_tap() {
  local seen again
  seen=$(play_past_popup "tappable $1")
  while again=$(play_past_popup "tappable $1"); [ "${again% *}" != "${seen% *}" ]; do seen=$again; done
  play_tap_seen "$again" "${2:-0.5}" "${3:-0.5}"
}

# Taps a place the game named ("at X Y W H ..."), at its centre or at the point FX,FY of its box.
play_tap_seen() {
  local x y w h
  read -r _ x y w h _ <<< "$1"
  play_geometry
  play_press "$(awk -v a="$x" -v s="$w" -v f="${2:-0.5}" 'BEGIN { printf "%d", a + s * f }')" \
    "$(awk -v a="$y" -v s="$h" -v f="${3:-0.5}" 'BEGIN { printf "%d", a + s * f }')"
}

# A window's close button, below the window's own node: where the window frames have it, then where the push shops'
# frame and the one-plus-one offer's have theirs ("closable" takes any of them; play_close_window taps the one there is).
play_close_button="Content/Panel/BtnClose|Content/Shop/Panel/BtnClose|Content/Root/BtnClose"

# The waits "tappable WINDOW/BUTTON" for each of WINDOW's close buttons, each after " ; ".
play_close_waits() {
  local b out=""
  for b in ${play_close_button//|/ }; do out+=" ; tappable $1/$b"; done
  printf '%s' "$out"
}

# play_close_window WINDOW: taps WINDOW's close button, whichever of them it has, and waits until it has closed. A
# notice that opens over it meanwhile (two of the start's offers open a moment apart) is closed first, the same way.
play_close_window() {
  local r q again i b w under=()
  read -r -a b <<< "${play_close_button//|/ }"
  while true; do
    # The windows from the bottom up to WINDOW: a window above it, and only such a window, may stand in its way.
    under=()
    for w in $(play_ask windows); do
      [ "$w" = windows ] && continue
      under+=("$w")
      [ "$w" = "$1" ] && break
    done
    q="wait first$(play_close_waits "$1" | sed 's/^ ;//') ; closable $play_close_button ${under[*]}"
    r=$(play_ask "$q")
    # The button's place is asked again until it stands still (a window grows as it opens).
    while [ "${r%% *}" -le "${#b[@]}" ] && again=$(play_ask "$q") && [ "$again" != "$r" ]; do r=$again; done
    i=${r%% *}
    if [ "$i" -gt "${#b[@]}" ]; then
      play_close_window "${r#* closable }"
      continue
    fi
    # Tapped where the button is now; if a notice came over it before the tap landed, that one goes first.
    play_tap_seen "${r#* }"
    r=$(play_ask "wait first closed $1 ; closable $play_close_button ${under[*]}")
    [[ $r == "1 "* ]] && return
    play_close_window "${r#* closable }"
  done
}

# Closes the notices that open by themselves when the player is idle on the map or the board (the events' start
# windows, the three-day tasks, the offers' pop-ups): every window but those named that has a close button, by it.
play_close_notices() {
  local r w
  while r=$(play_ask "wait first closable $play_close_button $* ; frames 0") && [[ $r == "1 closable "* ]]; do
    w=${r#1 closable }
    play_close_window "$w"
  done
}

# Closes the notices that open by themselves one after another while the player stands idle on the map, until two
# seconds go by with the UI idle and none opening (the events' windows do not queue: each opens when it sees the
# map untouched for a second and a half, counted from the last touch or the loading screen's going, so "none opened for
# two seconds" is what "all of them have come" looks like from outside).
play_calm() {
  local r w deadline=$((SECONDS + PLAY_TIMEOUT))
  while [ "$SECONDS" -lt "$deadline" ]; do
    play_wait idle
    r=$(play_ask "wait first closable $play_close_button $* ; frames 120")
    case $r in
      "1 closable "*) w=${r#1 closable }; play_close_window "$w" ;;
      *) return ;;
    esac
  done
  play_fail "notices kept opening for $PLAY_TIMEOUT s (now: $(play_ask_quiet windows))"
}

# Opens WINDOW by tapping ENTRY, closing meanwhile the notices that open by themselves over the entry (one that
# opens between the look and the tap takes the tap, so the entry is tapped again once it is closed); the windows
# named after WINDOW are kept open. Each step waits for what comes next: the window open, a notice to close, the
# entry tappable. A tap that leads to neither the window nor a notice is a lost tap, and the play fails naming it.
play_open_through() {
  local entry=$1 window=$2 want r w deadline=$((SECONDS + PLAY_TIMEOUT))
  shift 2
  # WINDOW is a window's name, or a wait that says the entry did its work ("tappable BtnPlay").
  want="window $window"
  if [[ $window == *" "* ]]; then want=$window; window=""; fi
  while [ "$SECONDS" -lt "$deadline" ]; do
    r=$(play_ask "wait first $want ; closable $play_close_button $window $* ; tappable $entry")
    case $r in
      "1 "*) return ;;
      "2 closable "*) w=${r#2 closable }; play_close_window "$w" ;;
      *)
        play_wait idle
        # Tapped where it was seen tappable a moment ago; a notice that opened since is closed on the next turn. The
        # window wanted may have come by itself meanwhile (a pop-up the game queued): it is closed, to be opened
        # through the entry; a condition wanted that holds by now is done.
        r=$(play_ask "wait first tappable $entry ; closable $play_close_button $window $* ; $want")
        if [[ $r == "1 at "* ]]; then
          play_tap_seen "${r#1 }"
          play_after_tap "$entry" "$want ; closable $play_close_button $window $*"
        elif [[ $r == "3 "* ]]; then
          [ -n "$window" ] || return
          play_close_window "$window"
        fi ;;
    esac
  done
  play_fail "${window:-$want} did not come through $entry within $PLAY_TIMEOUT s (now: $(play_ask_quiet windows))"
}

# play_after_tap BUTTON WAITS: after a tap on BUTTON, waits for the first of WAITS ("window UIShop ; closable ...")
# and fails naming BUTTON and WAITS when none comes: the tap was lost, and a play never taps again to hide it.
play_after_tap() {
  local fd answer=timeout waits
  waits=$(tr -s ' ' <<< "$2"); waits=${waits% }
  exec {fd}<>"/dev/tcp/127.0.0.1/$play_port" || play_fail "the game's play port does not answer (did it end?)"
  printf 'wait first %s\n' "$waits" >&"$fd"
  IFS= read -r -t "$PLAY_TIMEOUT" -u "$fd" answer || answer=timeout
  exec {fd}>&-
  case $answer in
    timeout) play_fail "the tap on $1 led to none of '$waits' within $PLAY_TIMEOUT s (now: $(play_ask_quiet windows))" ;;
    error*) play_fail "'wait first $waits' after the tap on $1: $answer" ;;
  esac
}

# play_until WAIT [KEEP...]: waits for WAIT (a play_wait condition: "window UIAlbum", "tappable BtnClaim") while
# closing the notices that open by themselves meanwhile (but the windows KEEP), and prints WAIT's answer.
play_until() {
  local want=$1 r w deadline=$((SECONDS + PLAY_TIMEOUT))
  shift
  while [ "$SECONDS" -lt "$deadline" ]; do
    r=$(play_ask "wait first $want ; closable $play_close_button $*")
    case $r in
      "1 "*) echo "${r#1 }"; return ;;
      "2 closable "*) w=${r#2 closable }; play_close_window "$w" >&2 ;;
    esac
  done
  play_fail "'$want' did not come true within $PLAY_TIMEOUT s of closing notices (now: $(play_ask_quiet windows))"
}

# Closes WINDOW by tapping its BUTTON, closing meanwhile the notices that open by themselves over it; a tap that
# neither closes WINDOW nor meets a notice fails the play.
play_close_via() {
  local button=$1 window=$2 r w deadline=$((SECONDS + PLAY_TIMEOUT))
  while [ "$SECONDS" -lt "$deadline" ]; do
    r=$(play_ask "wait first closed $window ; closable $play_close_button $window ; tappable $button")
    case $r in
      "1 "*) return ;;
      "2 closable "*) w=${r#2 closable }; play_close_window "$w" ;;
      *) play_tap "$button"; play_after_tap "$button" "closed $window ; closable $play_close_button $window" ;;
    esac
  done
  play_fail "$window did not close through $button within $PLAY_TIMEOUT s (now: $(play_ask_quiet windows))"
}

# Waits until WINDOW is the top window (WINDOW may name the top few, bottom to top: "UIShop UIShopBar"), closing the
# notices that open by themselves over it, and then until it shows TEXT when one is given: what a
# screenshot of WINDOW is to show (the text in any of the windows named). KEEP names windows that are no notice
# though they open over the game by themselves: the start's way to WINDOW, which a close would cut off.
play_see() {
  local window=$1 text=${2:-} keep=${3:-} r w deadline=$((SECONDS + PLAY_TIMEOUT))
  while [ "$SECONDS" -lt "$deadline" ]; do
    r=$(play_ask "wait first top $window ; closable $play_close_button $window${keep:+ $keep}")
    case $r in
      "1 "*)
        if [ -n "$text" ]; then
          local shows=() one
          for one in $window; do shows+=("shows $one $text"); done
          play_wait first "$(IFS=';'; echo "${shows[*]}" | sed 's/;/ ; /g')"
        fi
        return ;;
      "2 closable "*)
        # The window may open over the notice before its button is tapped: then the window is on top, as wanted.
        w=${r#2 closable }
        r=$(play_ask "wait first top $window$(play_close_waits "$w")")
        if [[ $r != "1 "* ]]; then play_close_window "$w"; fi ;;
    esac
  done
  play_fail "$window did not come on top within $PLAY_TIMEOUT s (now: $(play_ask_quiet windows))"
}

# Centre of a place the game names ("at X Y W H ..."), as "X Y" in the window.
play_centre() { awk '{ printf "%d %d", $2 + $4 / 2, $3 + $5 / 2 }' <<< "$1"; }

play_drag() {
  local from to fx fy tx ty i
  from=$(play_ask "wait tappable $1"); to=$(play_find "$2")
  [[ $to == at* ]] || play_fail "no $2 to drag to ($to)"
  read -r fx fy <<< "$(play_centre "$from")"; read -r tx ty <<< "$(play_centre "$to")"
  play_geometry
  xdotool mousemove "$((X + fx))" "$((Y + fy))" mousedown 1
  play_wait pressed
  for i in 1 2 3 4 5 6 7 8; do
    xdotool mousemove "$((X + fx + (tx - fx) * i / 8))" "$((Y + fy + (ty - fy) * i / 8))"
    play_wait frames 2
  done
  xdotool mouseup 1
  play_wait released
}

# play_wheel BUTTON [LIST [WAIT]]: one notch of the mouse wheel over LIST (the scene strip, Scroll, by default; 4 moves
# its content down the list, 5 back up), then the wait for it to come to rest (settled by default).
play_wheel() {
  local list=${2:-Scroll} x y w h
  read -r _ x y w h _ <<< "$(play_ask "wait tappable $list")"
  play_geometry
  xdotool mousemove "$((X + x + w / 2))" "$((Y + y + h / 2))" click "$1"
  play_wait "${3:-settled}" "$list"
}
# play_scroll_to LIST NAME: turns the mouse wheel over the scrolling LIST (the find game's shop page: ScrollRect) a notch
# at a time until NAME in it can be tapped (down the list first, then back up); each notch waits for the list to rest.
play_scroll_to() {
  local i
  for i in $(seq 1 40); do
    [[ $(play_find "$2") == *tappable ]] && return 0
    if [ "$i" -le 20 ]; then play_wheel 5 "$1" scrolled; else play_wheel 4 "$1" scrolled; fi
  done
  play_fail "$2 is not reached in $1"
}
# play_reach CARD: turns the find game's scene strip a card at a time until CARD can be tapped (down the list first,
# then back up).
play_reach() {
  local i
  for i in $(seq 1 96); do
    # A card seen while the strip still glides may slide under the panel: it counts once the strip has come to rest
    # with it tappable.
    if [[ $(play_find "$1") == *tappable ]]; then
      play_wait settled Scroll
      [[ $(play_find "$1") == *tappable ]] && return 0
      continue
    fi
    if [ "$i" -le 48 ]; then play_wheel 5; else play_wheel 4; fi
  done
  play_fail "$1 is not reached on the strip"
}
# The windows that are never still by design (the boards' items breathe, the map's menu entries pulse, the demos'
# carousel, bar and trail run on, the annual report's projection glows and its pictures and card idle, the reward
# ladders' claimable icons pulse): a shot of one of them waits for the UI to be idle only.
play_live_windows=" UIMainMerge UIEventMerge UIPvpEventMerge UISeasonEventMerge UIGameMenu UITopBar UIDemoWidgets UISceneDemo UIAnnualReport"
play_live_windows+=" UIInfoGE UIEnergyEvent UIInfoSPE "

# Saves the window as FILE once the game's UI is idle and NAME (the top window when none is named) has stopped moving:
# drawn the same, places, fades and texts, for a few frames in a row.
play_shot() {
  local still=${2:-}
  play_wait idle
  play_front_popups "$still"
  if [ -z "$still" ]; then still=$(play_ask windows); still=${still##* }; fi
  # A toast on top comes and goes by itself (it may close before it ever stands still): the shot waits for it to go
  # and takes the window under it.
  if [ "$still" = UIToast ]; then
    play_wait closed UIToast
    play_wait idle
    still=$(play_ask windows); still=${still##* }
  fi
  case $play_live_windows in *" $still "*) still="" ;; esac
  # A live window is taken once the UI is idle (waited above); any other once it has settled too.
  if [ -n "$still" ] && [ "$still" != windows ]; then play_wait settled "$still"; fi
  play_geometry
  import -window root -crop "${WIDTH}x${HEIGHT}+${X}+${Y}" +repage "$1"
}

# A key pressed and held until the game has seen it down for a frame, then released, as a finger on a phone's key.
play_key() {
  xdotool keydown "$1"
  play_wait keydown "$1"
  play_wait frames 1
  xdotool keyup "$1"
  play_wait keyup "$1"
}

play_differ() {
  local diff
  diff=$(compare -metric AE "$1" "$2" null: 2>&1 || true)
  if [ "${diff%%.*}" -lt 20000 ] 2>/dev/null; then play_fail "$3 changed nothing on screen ($diff pixels differ)"; fi
}

play_pixel() { convert "$1" +repage -crop "1x1+$2+$3" -depth 8 txt: | grep -o '#[0-9A-F]\{6\}' | head -1; }

play_resize() {
  xdotool windowmove "$play_wid" 0 0 windowsize "$play_wid" "$1" "$2"
  local i
  for i in $(seq 1 "$((PLAY_TIMEOUT * 10))"); do
    play_geometry
    if [ "$WIDTH" -eq "$1" ] && [ "$HEIGHT" -eq "$2" ]; then play_wait frames 5; return; fi
    play_wait frames 1
  done
  play_fail "the window was not resized to ${1}x$2 (it is ${WIDTH}x$HEIGHT)"
}

# SIGTERM quits the game the normal way: it saves, then ends with 0.
play_end() {
  kill -TERM "$play_pid"
  timeout "$PLAY_TIMEOUT" tail --pid="$play_pid" -f /dev/null || play_fail "the game did not end within $PLAY_TIMEOUT s of SIGTERM"
  local rc=0
  wait "$play_pid" || rc=$?
  play_pid=""
  # Its standard output read to the end: what it wrote last is in $play_tmp/out.
  if [ -n "$play_drain" ]; then wait "$play_drain" 2>/dev/null || true; play_drain=""; fi
  [ "$rc" -eq 0 ] || play_fail "the game ended with code $rc"
}
