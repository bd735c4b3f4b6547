#!/usr/bin/env bash
# Builds everything and runs every test project; window tests run under a virtual display when one is available.
set -uo pipefail
cd "$(dirname "$0")"
# Formatting, naming and unused usings follow .editorconfig; `dotnet format CubeAscent.sln` mends what this reports.
dotnet format CubeAscent.sln --verify-no-changes -v q || { echo "format check failed: run dotnet format CubeAscent.sln"; exit 1; }
dotnet build CubeAscent.sln -c Release -nologo -v q || exit 1
runner=()
if [[ -z ${DISPLAY:-} ]] && command -v xvfb-run >/dev/null 2>&1; then runner=(xvfb-run -a -s "-screen 0 1280x1024x24"); fi
"${runner[@]}" dotnet test CubeAscent.sln -c Release --no-build -nologo -v q
