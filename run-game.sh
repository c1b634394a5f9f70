#!/usr/bin/env bash
# Builds and starts the game in a desktop window.
set -e
cd "$(dirname "$0")"
exec dotnet run --project src/Game -c Release -- "$@"
