#!/usr/bin/env bash
# The whole test suite: engine, game, level checker and window tests (window tests start Xvfb themselves).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Purrline.sln -c Release -nologo -v quiet
dotnet test Purrline.sln -c Release --no-build -nologo -v quiet "$@"
