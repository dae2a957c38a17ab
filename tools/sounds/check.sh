#!/bin/sh
# Prints length, channels, rate, peak, RMS and size of every sound and music
# file, and the total size, and fails if a file peaks above -1 dBFS.
set -eu
cd "$(dirname "$0")/../.."

status=0
total=0
printf '%-28s %7s %3s %6s %8s %8s %8s\n' file seconds ch rate peak_dB rms_dB bytes
for f in content/sounds/*.ogg content/music/*.ogg; do
    [ -e "$f" ] || continue
    secs=$(soxi -D "$f")
    ch=$(soxi -c "$f")
    rate=$(soxi -r "$f")
    stat=$(sox "$f" -n stat 2>&1)
    peak=$(echo "$stat" | awk '/^Maximum amplitude/ {mx=$3} /^Minimum amplitude/ {mn=-$3} END {p=(mx>mn?mx:mn); printf "%.2f", 20*log(p)/log(10)}')
    rms=$(echo "$stat" | awk '/^RMS     amplitude/ {printf "%.2f", 20*log($3)/log(10)}')
    bytes=$(wc -c <"$f")
    total=$((total + bytes))
    printf '%-28s %7.2f %3s %6s %8s %8s %8s\n' "$f" "$secs" "$ch" "$rate" "$peak" "$rms" "$bytes"
    if awk -v p="$peak" 'BEGIN {exit !(p > -1.0)}'; then
        echo "  peak above -1 dBFS: $f" >&2
        status=1
    fi
done
printf 'total %d bytes (%.2f MB)\n' "$total" "$(echo "$total" | awk '{print $1/1048576}')"
exit $status
