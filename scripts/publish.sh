#!/usr/bin/env bash
# Builds the game for players' machines and servers: one self-contained folder per target under
# artifacts/publish/ (or --out DIR), each runnable on a machine without .NET installed.
#
#   game-linux-x64/  game-win-x64/  game-osx-arm64/   the whole game with its native drawing library
#   server-linux-x64/                                  the dedicated server and bots only: no drawing library
#   account-service-linux-x64/                         the standalone account service
#
# Usage: scripts/publish.sh [--out DIR] [TARGET ...]   (no TARGET: all of them)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/artifacts/publish"
targets=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "publish: unknown option $1" >&2; exit 2 ;;
    *) targets+=("$1"); shift ;;
  esac
done
all=(game-linux-x64 game-win-x64 game-osx-arm64 server-linux-x64 account-service-linux-x64)
[ ${#targets[@]} -gt 0 ] || targets=("${all[@]}")

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Release, self-contained, no symbol files: what ships.
common=(-c Release --self-contained true -p:DebugType=None -p:DebugSymbols=false --nologo -v quiet)

publish() { # name project rid [extra msbuild arguments]
  local name=$1 project=$2 rid=$3; shift 3
  local dir="$out/$name"
  echo "publish: $name ($rid)"
  rm -rf "$dir"
  dotnet publish "$root/$project" "${common[@]}" -r "$rid" -o "$dir" "$@"
}

for target in "${targets[@]}"; do
  case "$target" in
    game-linux-x64|game-win-x64|game-osx-arm64)
      publish "$target" src/Game/Game.csproj "${target#game-}" ;;
    server-linux-x64)
      publish "$target" src/Game/Game.csproj linux-x64 -p:ServerOnly=true ;;
    account-service-linux-x64)
      publish "$target" src/AccountService/AccountService.csproj linux-x64 ;;
    *) echo "publish: unknown target $target (one of: ${all[*]})" >&2; exit 2 ;;
  esac
done
echo "publish: done, in $out"
