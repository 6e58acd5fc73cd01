#!/usr/bin/env bash
# Builds everything and runs every test.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup-system.sh
dotnet build Brivanta.sln -c Release -nologo -v q
dotnet test Brivanta.sln -c Release --no-build -nologo -v q
