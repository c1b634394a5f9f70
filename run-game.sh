#!/usr/bin/env bash
# Builds the game ahead of time (ReadyToRun: the game's code is compiled to machine code when it is
# built, so that entering a room does not wait for the JIT) and starts it in a desktop window.
# The build is done again only when a source or build file is newer than the last one.
set -e
cd "$(dirname "$0")"
out=artifacts/game
stamp="$out/.built"
rid=$(dotnet --info 2>/dev/null | sed -n 's/^ *RID: *//p' | head -1)
rid=${rid:-linux-x64}
changed() {
  [ -f "$stamp" ] || return 0
  [ -n "$(find src Directory.Build.props Directory.Packages.props run-game.sh \
           \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)" ]
}
if changed; then
  echo "Building the game (ReadyToRun, $rid)..." >&2
  rm -f "$stamp"
  if dotnet publish src/Game -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
       --artifacts-path artifacts/game-build -o "$out" -nologo -clp:ErrorsOnly >&2; then
    touch "$stamp"
  else
    echo "warning: the ReadyToRun build failed; starting the game from a plain build instead" >&2
    exec dotnet run --project src/Game -c Release -- "$@"
  fi
fi
exec dotnet "$out/NatGame.dll" "$@"
