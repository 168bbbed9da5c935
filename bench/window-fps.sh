#!/usr/bin/env bash
# Frame rate of the real window on a virtual screen with 1,000 moving sprites and 200 changing labels.
# Usage: bench/window-fps.sh [frames]
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-600}
dotnet build src/App/App.csproj -c Release -nologo -v:q -clp:ErrorsOnly
data=$(mktemp -d)
xvfb-run -a -s "-screen 0 1280x1024x24" src/App/bin/Release/net10.0/QuizVault --stress --frames "$frames" --data "$data" 2>&1 | grep -E "frames:|error"
rm -rf "$data"
