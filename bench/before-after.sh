#!/usr/bin/env bash
# Runs one benchmark project at two revisions on this machine, back to back under the shared lock for heavy runs,
# so the figures compare against a baseline measured in the same command and the same machine state.
#
#   bench/before-after.sh BEFORE AFTER PROJECT [ARGS...]
#   bench/before-after.sh 4576142^ main bench/Engine.Bench --filter '*' --job short
#
# Each revision is exported (git archive) to a folder of its own under $BENCH_TREES (default /tmp/bench-trees) and
# built in Release; then, under `flock /tmp/heavy.lock`, the project runs at BEFORE, then at AFTER, with ARGS (for a
# BenchmarkDotNet project, its own options). The machine's load is printed before and after. The BenchmarkDotNet
# tables of both runs are printed at the end, BEFORE first.
set -euo pipefail
[ $# -ge 3 ] || { sed -n 4,6p "$0" | sed 's/^# \{0,1\}//'; exit 2; }
before=$1; after=$2; project=${3%/}; shift 3
repo=$(git rev-parse --show-toplevel)
trees=${BENCH_TREES:-/tmp/bench-trees}
mkdir -p "$trees"

export_tree() {
  local sha dir
  sha=$(git -C "$repo" rev-parse --short "$1^{commit}")
  dir="$trees/$sha"
  if [ ! -f "$dir/.exported" ]; then
    rm -rf "$dir"; mkdir -p "$dir"
    git -C "$repo" archive "$sha" | tar -x -C "$dir"
    touch "$dir/.exported"
  fi
  echo "$dir"
}

build() {
  echo "== build $2 ($1)" >&2
  dotnet build -c Release "$1/$project" -v q -nologo 2>&1 | grep -E " error " | sort -u >&2 || true
}

before_dir=$(export_tree "$before"); after_dir=$(export_tree "$after")
build "$before_dir" "$before"; build "$after_dir" "$after"

run() {
  local dir=$1 label=$2; shift 2
  echo "== run $label ($(basename "$dir")): $(uptime)"
  rm -rf "$dir/.bench-artifacts"
  (cd "$dir" && dotnet run -c Release --no-build --project "$project" -- "$@" --artifacts "$dir/.bench-artifacts") \
    > "$dir/.bench-output.txt" 2>&1 || { tail -20 "$dir/.bench-output.txt"; return 1; }
  echo "== done $label: $(uptime)"
}

show() {
  local dir=$1 label=$2 found=0
  echo; echo "### $label ($(basename "$dir"))"
  for report in "$dir"/.bench-artifacts/results/*-report-github.md; do
    [ -f "$report" ] || continue
    found=1; grep -E '^\|' "$report"
  done
  [ $found = 1 ] || tail -30 "$dir/.bench-output.txt"
}

exec 8>/tmp/heavy.lock
echo "== waiting for /tmp/heavy.lock"
flock 8
run "$before_dir" before "$@"
run "$after_dir" after "$@"
flock -u 8
show "$before_dir" "before $before"
show "$after_dir" "after $after"
