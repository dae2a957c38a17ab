#!/bin/sh
# Regenerates the game's sounds (content/sounds/*.ogg) and music
# (content/music/*.ogg) from the scripts in this folder, then prints each
# file's length, peak and RMS. Names given on the command line rebuild only
# those clips: ./make.sh door village
#
# Needs python3 and sox with Ogg Vorbis support:
#   apt-get install -y sox libsox-fmt-all vorbis-tools
set -eu
cd "$(dirname "$0")"

for tool in python3 sox soxi; do
    if ! command -v "$tool" >/dev/null 2>&1; then
        echo "make.sh: $tool not found; apt-get install -y sox libsox-fmt-all vorbis-tools" >&2
        exit 1
    fi
done
if ! sox -h 2>/dev/null | grep -q 'vorbis'; then
    echo "make.sh: this sox cannot write Ogg Vorbis; apt-get install -y libsox-fmt-all" >&2
    exit 1
fi

# keep the source folder free of bytecode caches
PYTHONDONTWRITEBYTECODE=1 python3 build.py "$@"
./check.sh
