#!/bin/sh
# precompile.sh CROSSGEN REFERENCES.rsp OUTDIR LIST: ReadyToRun code for each assembly named in
# LIST (one path a line), compiled in parallel into OUTDIR. An assembly the compiler refuses
# leaves no output, so the build copies nothing stale and keeps its IL only.
crossgen=$1 refs=$2 out=$3 list=$4
jobs=$(nproc 2>/dev/null || echo 4)
export crossgen refs out
xargs -P "$jobs" -I{} sh -c '
    name=$(basename "$1" .dll)
    rm -f "$out/$name.dll"
    if "$crossgen" "$1" -o:"$out/$name.tmp" @"$refs" --targetos:linux --targetarch:x64 -O >"$out/$name.log" 2>&1; then
        mv -f "$out/$name.tmp" "$out/$name.dll"
    else
        rm -f "$out/$name.tmp"
        echo "corvane: $name.dll stays IL only (the ReadyToRun compiler failed: $out/$name.log)"
    fi' sh {} < "$list"
