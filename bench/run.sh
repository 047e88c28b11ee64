#!/usr/bin/env bash
# Builds the game and the bench in Release and runs every part; the table goes to standard
# output and to bench/results.md. Options are passed to the bench (e.g. --parts 1,2,3).
# The window parts (4 and 5) need a display: without $DISPLAY the bench runs under xvfb-run
# when it is installed (apt-get install xvfb), and skips them otherwise.
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build bench/Bench/Bench.csproj -c Release -nologo -v quiet >&2
dotnet build bench/BareWindow/BareWindow.csproj -c Release -nologo -v quiet >&2

bench=(dotnet bench/Bench/bin/Release/net10.0/TapTrials.Bench.dll "$@")
if [[ -z "${DISPLAY:-}" ]] && command -v xvfb-run >/dev/null; then
    # Room for the 540x960 window in the 90 % of the screen a new window may take (or the size
    # --size asks for); 24-bit like a desktop.
    screen=640x1100
    for ((i = 1; i <= $#; i++)); do [[ "${!i}" == --size ]] && { j=$((i + 1)); screen=${!j}; }; done
    exec xvfb-run -a -s "-screen 0 ${screen}x24" "${bench[@]}"
fi
exec "${bench[@]}"
