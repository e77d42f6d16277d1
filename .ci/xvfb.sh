# Sourced by .ci/run and .ci/play.sh: xvfb_start starts an Xvfb for window runs and returns once it accepts
# connections, with its display in XVFB_DISPLAY (":N") and its process in XVFB_PID.
# The display number is taken by Xvfb itself (-displayfd: the first free one, claimed atomically), so two runs on
# one machine never pick the same display; -noreset keeps it from resetting whenever its last client leaves
# (a window connecting while it resets fails, or dies in the window library).
xvfb_start() {
  local fd num
  exec {fd}< <(exec Xvfb -displayfd 1 -noreset -nolisten tcp -screen 0 1280x1024x24 2>/dev/null)
  XVFB_PID=$!
  if ! IFS= read -r -t 60 -u "$fd" num; then
    kill "$XVFB_PID" 2>/dev/null || true
    echo "Xvfb did not start within 60 s" >&2
    return 1
  fi
  XVFB_DISPLAY=":$num"
}
