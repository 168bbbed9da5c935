#!/usr/bin/env bash
# Renders the song clips: content/songs/*.txt (our note data) -> MIDI (SongBuild) -> WAV (fluidsynth with the
# General MIDI soundfont) -> 128 kbps MP3 (lame) in assets/Tracks/<id>.mp3, plus assets/Tracks/catalogue.json
# and the SongGuessing question table. Needs: scripts/ensure-deps.sh content, dotnet, node.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
sf2="${SOUNDFONT:-/usr/share/sounds/sf2/FluidR3_GM.sf2}"
out="$repo/assets/Tracks"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
[ -f "$sf2" ] || { echo "soundfont not found: $sf2 (scripts/ensure-deps.sh content)" >&2; exit 1; }
mkdir -p "$out"

dotnet build "$here/SongBuild/SongBuild.csproj" -c Release -v q -nologo -o "$work/bin" >/dev/null
dotnet "$work/bin/QuizVault.SongBuild.dll" "$repo/content/songs" "$work/midi" "$out/catalogue.json" "$here/tables/SongGuessing.txt"

render() {
  local mid="$1" id len fade
  id="$(basename "$mid" .mid)"
  len="$(cat "${mid%.mid}.len")"
  fade="$(awk -v l="$len" 'BEGIN { printf "%.2f", l - 1.2 }')"
  fluidsynth -ni -q -g 0.5 -r 44100 -R 1 -C 1 -F "$work/$id.raw.wav" "$sf2" "$mid" >/dev/null 2>&1
  # cut to the clip length, even out loudness between clips, fade the last second
  ffmpeg -v error -y -i "$work/$id.raw.wav" -t "$len" \
    -af "loudnorm=I=-16:TP=-1.5:LRA=11,afade=t=out:st=$fade:d=1.2" -ar 44100 -c:a pcm_s16le "$work/$id.wav"
  lame --quiet --cbr -b 128 --noreplaygain "$work/$id.wav" "$out/$id.mp3"
}
export -f render
export work out sf2
ls "$work"/midi/*.mid | xargs -P "$(nproc)" -I{} bash -c 'render "$@"' _ {}

# drop clips that are no longer in the catalogue
node -e '
const fs=require("fs"),path=require("path");const dir=process.argv[1];
const keep=new Set(require(path.join(dir,"catalogue.json")).map(t=>t.file));
for(const f of fs.readdirSync(dir)) if(f.endsWith(".mp3")&&!keep.has(f)) fs.rmSync(path.join(dir,f));' "$out"
node "$here/build-tables.mjs" SongGuessing
du -sh "$out"
