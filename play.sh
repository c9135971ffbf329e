#!/usr/bin/env bash
# Runs the game (installing the native libraries it needs first); options pass through, see --help.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/install-deps.sh
exec dotnet run -c Release --project src/Desktop -- "$@"
