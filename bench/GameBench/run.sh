#!/usr/bin/env bash
# Builds the whole-game bench ReadyToRun (the code compiled ahead of time, as ./run-game.sh builds
# the game) and runs it; arguments go to the bench (the number of rounds).
set -e
cd "$(dirname "$0")/../.."
rid=$(dotnet --info 2>/dev/null | sed -n 's/^ *RID: *//p' | head -1)
rid=${rid:-linux-x64}
dotnet publish bench/GameBench -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
  --artifacts-path artifacts/bench-build/GameBench -o artifacts/bench/GameBench -nologo -clp:ErrorsOnly
exec dotnet artifacts/bench/GameBench/GameBench.dll "$@"
