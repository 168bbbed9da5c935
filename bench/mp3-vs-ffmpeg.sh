#!/usr/bin/env bash
# Times ffmpeg decoding the three-minute benchmark MP3 on one thread, for comparison with the .NET figures.
# Usage: bench/mp3-vs-ffmpeg.sh [--dotnet]   (--dotnet also runs the Mp3 BenchmarkDotNet suite afterwards)
set -euo pipefail
cd "$(dirname "$0")/.."
file=out/bench-audio/bench-192k-stereo.mp3
[ -f "$file" ] || scripts/make-test-audio.sh bench
runs=10

echo "ffmpeg -threads 1 decoding $file ($runs runs)"
if command -v hyperfine >/dev/null 2>&1; then
  hyperfine --warmup 2 --runs "$runs" "ffmpeg -v error -threads 1 -i $file -f null -"
else
  best=""
  total=0
  for _ in $(seq "$runs"); do
    start=$(date +%s%N)
    ffmpeg -v error -threads 1 -i "$file" -f null -
    ms=$(( ($(date +%s%N) - start) / 1000000 ))
    total=$((total + ms))
    if [ -z "$best" ] || [ "$ms" -lt "$best" ]; then best=$ms; fi
  done
  echo "ffmpeg: best ${best} ms, mean $((total / runs)) ms (process start included)"
fi

if [ "${1:-}" = --dotnet ]; then
  dotnet run -c Release --project bench/Bench -- --filter '*Mp3*'
fi
