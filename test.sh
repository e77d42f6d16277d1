#!/usr/bin/env bash
# Builds everything with warnings as errors and runs every test project.
# Ends with one line "N passed, N failed, N skipped" summed over all test assemblies.
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
log=$(mktemp)
trap 'rm -f "$log"' EXIT
# The README and the docs/ pages keep every line under 120 characters (counted in characters, not bytes).
if long=$(LC_ALL=C.UTF-8 grep -nE '^.{120,}' README.md docs/*.md); then
  echo "lines of 120 characters or more (wrap them):"; echo "$long"; echo "0 passed, 1 failed, 0 skipped"; exit 1
fi
# The C# files keep .editorconfig's whitespace (dotnet format's whitespace pass, no build needed; about half a minute),
# save those .format-pending lists until they are tidied.
mapfile -t pending < <(grep -v '^#' .format-pending)
mapfile -t built < <(find src app server tools tests bench -type d \( -name obj -o -name bin \) -prune)
exclude=("${pending[@]}" "${built[@]}")
if ! dotnet format whitespace --folder --verify-no-changes -v q ${exclude[@]:+--exclude "${exclude[@]}"}; then
  echo "whitespace differs from .editorconfig: run dotnet format whitespace --folder --include on the files named"
  echo "0 passed, 1 failed, 0 skipped"; exit 1
fi
# The build names each project as it is built, so a long first build shows where it is (errors show where they occur).
echo "Building everything with warnings as errors (a few minutes the first time; each project is named when built)..."
dotnet build SolvaneMerge.sln -c Release -warnaserror -v minimal -nologo -clp:NoSummary 2>&1 \
  | sed -u -E '/^ +Zipping directory /d; s#^ +([A-Za-z0-9_.]+) -> .*#  built \1#'
rc=${PIPESTATUS[0]}
if [ "$rc" -ne 0 ]; then echo "build failed"; echo "0 passed, 1 failed, 0 skipped"; exit "$rc"; fi
# The code keeps .editorconfig's style rules raised to warnings and its order of using directives (dotnet format's
# style pass over the built solution, about a minute and a half). The analyzers' rules are the build's own: it
# fails on their warnings, with the table generator's code in view, which dotnet format's workspace lacks.
if ! dotnet format style SolvaneMerge.sln --verify-no-changes --no-restore -v q; then
  echo "the code differs from .editorconfig's style: run dotnet format style SolvaneMerge.sln --no-restore"
  echo "0 passed, 1 failed, 0 skipped"; exit 1
fi
# The table of the windows --open shows in docs/running.md is the one the game makes from its list (--open-table).
if ! diff <(dotnet app/Desktop/bin/Release/net10.0/Solvane.Desktop.dll --open-table) \
    <(sed -n '/^<!-- the open table/,/^<!-- end of the open table/{//!p}' docs/running.md); then
  echo "docs/running.md: the --open table differs from the list in app/Desktop/DesktopOpenings.cs (< the list, > the page);"
  echo "put the output of --open-table between the page's open-table lines"; echo "0 passed, 1 failed, 0 skipped"; exit 1
fi
# Every picture the art mapping names is shipped in content/art (the check needs no icon set, no npm).
if ! dotnet tools/Solvane.ArtTool/bin/Release/net10.0/Solvane.ArtTool.dll --check; then echo "0 passed, 1 failed, 0 skipped"; exit 1; fi
# The find game's scene bundles and scene table are what its content tool makes, and pass its content checker.
if ! dotnet tools/Solvane.FindContent/bin/Release/net10.0/Solvane.FindContent.dll --check; then echo "0 passed, 1 failed, 0 skipped"; exit 1; fi
# The block puzzle's levels and level table are what its level tool makes, and every level can be won.
if ! dotnet tools/Solvane.UnblockLevels/bin/Release/net10.0/Solvane.UnblockLevels.dll --check; then echo "0 passed, 1 failed, 0 skipped"; exit 1; fi
# The sound clips are what the synthesiser makes, and the sound settings name only those clips.
if ! dotnet tools/Solvane.AudioSynth/bin/Release/net10.0/Solvane.AudioSynth.dll --check; then echo "0 passed, 1 failed, 0 skipped"; exit 1; fi
# The merge campaign's tables (tasks, areas, levels, story and texts) are what its campaign tool makes.
if ! dotnet tools/Solvane.Campaign/bin/Release/net10.0/Solvane.Campaign.dll --check; then echo "0 passed, 1 failed, 0 skipped"; exit 1; fi
echo "Running every test project (each ends with a line Passed! or Failed! and its counts)..."
used=$(mktemp)
# The tests' temporary folders go under one folder of their own, removed when the run ends (a run makes over a thousand).
tests_tmp=$(mktemp -d) && chmod 1777 "$tests_tmp"  # open as /tmp is: the database tests run their server as its own user
trap 'rm -rf "$log" "$used" "$tests_tmp"' EXIT
TMPDIR=$tests_tmp SOLVANE_PENDING_ERRORS_USED=$used dotnet test SolvaneMerge.sln -c Release --no-build "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
# The find game's tolerated error lines only shrink: after a run of every find-game test (no filter, or a caller that
# says its filter leaves them all in: FIND_TESTS_WHOLE=1), a line no class logged any more comes off (save those
# marked "~", logged at times only).
pending_file=tests/Solvane.FindGame.Tests/undeclared-errors.pending
if { [ "$#" -eq 0 ] || [ "${FIND_TESTS_WHOLE:-}" = 1 ]; } && [ "$rc" -eq 0 ] \
    && stale=$(grep -v '^[#~]' "$pending_file" | grep -v '^$' | grep -vxF -f <(sort -u "$used") | grep .); then
  echo "$pending_file: lines no test class logs any more (take them off):"; echo "$stale"
  echo "1 failed (the tolerated error list)"; rc=1
fi
# Each project's result line is counted wherever it stands: two projects ending together can share a line of output.
grep -oE '(Passed|Failed|Skipped)! +- Failed: +[0-9]+, Passed: +[0-9]+, Skipped: +[0-9]+' "$log" \
  | awk '{gsub(/,/,"");f+=$4;p+=$6;s+=$8} END{printf "%d passed, %d failed, %d skipped\n",p,f,s}'
exit "$rc"
