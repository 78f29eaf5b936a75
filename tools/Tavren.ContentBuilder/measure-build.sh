#!/usr/bin/env bash
# Peak memory and wall time of a full content build (every job, --force), and whether builders agree.
#
#   bash tools/Tavren.ContentBuilder/measure-build.sh [-n RUNS] [BUILDER.dll ...]
#
# With no builder named, measures this tree's Release build of the content builder. With several, runs them
# in turn (A, B, A, B …) RUNS times (default 3), each into a fresh folder, so a busy machine weighs on all
# alike; prints one line a run (maximum resident set size, wall time and processor time, user and system,
# from /usr/bin/time -v) and the median of each, then compares every built file of the last runs by SHA-256. The manifest is compared by
# its job names only: its hashes cover the builder's own bytes, so two different builders never share them.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
runs=3
if [[ "${1:-}" == "-n" ]]; then runs="$2"; shift 2; fi
builders=("$@")
if [[ ${#builders[@]} -eq 0 ]]; then builders=("$root/tools/Tavren.ContentBuilder/bin/Release/net10.0/Tavren.ContentBuilder.dll"); fi
for b in "${builders[@]}"; do
  [[ -f "$b" ]] || { echo "no builder at $b (dotnet build tools/Tavren.ContentBuilder -c Release)" >&2; exit 2; }
done
[[ -x /usr/bin/time ]] || { echo "needs /usr/bin/time (GNU time)" >&2; exit 2; }

work="$(mktemp -d /tmp/content-measure.XXXXXX)"
trap 'rm -rf "$work"' EXIT
declare -A rss wall cpus
for ((r = 1; r <= runs; r++)); do
  for i in "${!builders[@]}"; do
    out="$work/out$i"
    rm -rf "$out"
    if ! /usr/bin/time -v dotnet "${builders[$i]}" --content "$root/content" --out "$out" --force >"$work/log$i" 2>"$work/time$i"; then
      cat "$work/log$i" "$work/time$i" >&2
      exit 1
    fi
    kb=$(awk -F': ' '/Maximum resident set size/ {print $2}' "$work/time$i")
    el=$(awk -F': ' '/Elapsed \(wall clock\)/ {print $2}' "$work/time$i")
    secs=$(awk -v t="$el" 'BEGIN { n = split(t, p, ":"); s = 0; for (k = 1; k <= n; k++) s = s * 60 + p[k]; printf "%.1f", s }')
    cpu=$(awk -F': ' '/User time|System time/ { s += $2 } END { printf "%.0f", s }' "$work/time$i")
    mb=$((kb / 1024))
    rss[$i]+="$mb "
    wall[$i]+="$secs "
    cpus[$i]+="$cpu "
    printf 'run %d  builder %d: peak %5d MB  wall %6.1f s  cpu %4d s   (%s)\n' "$r" "$i" "$mb" "$secs" "$cpu" "${builders[$i]}"
  done
done
median() { tr ' ' '\n' | grep -v '^$' | sort -g | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
for i in "${!builders[@]}"; do
  printf 'builder %d: median peak %s MB, median wall %s s, median cpu %s s over %d runs  (%s)\n' "$i" \
    "$(echo "${rss[$i]}" | median)" "$(echo "${wall[$i]}" | median)" "$(echo "${cpus[$i]}" | median)" "$runs" "${builders[$i]}"
done

# Every file but the manifest, by content; the manifest by its job names.
sums() { (cd "$1" && find . -type f ! -name .content-manifest.json -print0 | sort -z | xargs -0 sha256sum); }
jobs() { grep -o '"[^"]*":' "$1/.content-manifest.json" | sort; }
sums "$work/out0" >"$work/sums0"
jobs "$work/out0" >"$work/jobs0"
same=1
for i in "${!builders[@]}"; do
  [[ $i -eq 0 ]] && continue
  sums "$work/out$i" >"$work/sums$i"
  jobs "$work/out$i" >"$work/jobs$i"
  if diff -q "$work/sums0" "$work/sums$i" >/dev/null && diff -q "$work/jobs0" "$work/jobs$i" >/dev/null; then
    echo "builder $i: all $(wc -l <"$work/sums$i") files the same as builder 0's, byte for byte; the manifest lists the same jobs"
  else
    same=0
    echo "builder $i: differs from builder 0:"
    diff "$work/sums0" "$work/sums$i" | head -20 || true
    diff "$work/jobs0" "$work/jobs$i" | head -20 || true
  fi
done
[[ $same -eq 1 ]]
