#!/usr/bin/env bash
# Runs benchmark projects at two revisions on this machine, back to back under the shared lock for heavy runs,
# so the figures compare against a baseline measured in the same command and the same machine state.
#
#   bench/before-after.sh BEFORE AFTER PROJECT[,PROJECT...] [ARGS...]
#   bench/before-after.sh fe213d0 main bench/Engine.Bench,bench/Npc.Bench --filter '*' --job short
#
# Each revision is exported (git archive) to a folder of its own under $BENCH_TREES (default /tmp/bench-trees) and
# built in Release; then, under one hold of `flock /tmp/heavy.lock`, each BenchmarkDotNet project runs at BEFORE,
# then at AFTER, with ARGS (its own options). The machine's load is printed around every run. The result tables
# are printed at the end, BEFORE first, project by project. HEAVY_LOCK_HELD=1: the caller holds the lock already
# (several comparisons in one hold).
set -euo pipefail
[ $# -ge 3 ] || { sed -n 4,6p "$0" | sed 's/^# \{0,1\}//'; exit 2; }
before=$1; after=$2; IFS=, read -r -a projects <<< "$3"; shift 3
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
  local project
  for project in "${projects[@]}"; do
    dotnet build -c Release "$1/${project%/}" -v q -nologo 2>&1 | grep -E " error " | sort -u >&2 || true
  done
}

before_dir=$(export_tree "$before"); after_dir=$(export_tree "$after")
build "$before_dir" "$before"; build "$after_dir" "$after"

run() {
  local dir=$1 label=$2 project=${3%/} out; shift 3
  out="$dir/.bench/$(basename "$project")"
  echo "== run $project at $label ($(basename "$dir")): $(uptime)"
  rm -rf "$out"; mkdir -p "$out"
  (cd "$dir" && dotnet run -c Release --no-build --project "$project" -- "$@" --artifacts "$out") \
    > "$out/output.txt" 2>&1 || { tail -20 "$out/output.txt"; return 1; }
}

show() {
  local dir=$1 label=$2 project=${3%/} report found=0
  echo; echo "### $project at $label ($(basename "$dir"))"
  for report in "$dir/.bench/$(basename "$project")"/results/*-report-github.md; do
    [ -f "$report" ] || continue
    found=1; grep -E '^\|' "$report"
  done
  [ $found = 1 ] || tail -30 "$dir/.bench/$(basename "$project")/output.txt"
}

if [ "${HEAVY_LOCK_HELD:-}" != 1 ]; then
  exec 8>/tmp/heavy.lock
  echo "== waiting for /tmp/heavy.lock"
  flock 8
fi
for project in "${projects[@]}"; do
  run "$before_dir" "$before" "$project" "$@"
  run "$after_dir" "$after" "$project" "$@"
done
echo "== all done: $(uptime)"
[ "${HEAVY_LOCK_HELD:-}" = 1 ] || flock -u 8
for project in "${projects[@]}"; do
  show "$before_dir" "$before" "$project"
  show "$after_dir" "$after" "$project"
done
