#!/usr/bin/env bash
# CPU of the launcher idling on the demo scene against a bare raylib window drawing one
# full-window texture at 60 fps: both in windows of the same size on one Xvfb screen, at
# the same time, sampled over the same seconds. Prints both and the ratio for each run.
# A second launcher drawing every frame whole (RedrawChangedOnly off) runs beside them as
# the same run's baseline for drawing only what changed.
# usage: bench/desktop-cpu.sh [RUNS=3] [SECONDS=10] [WINDOW=450x800]
set -eu
runs=${1:-3}; secs=${2:-10}; win=${3:-450x800}
root=$(cd "$(dirname "$0")/.." && pwd)

if [ -z "${CORVANE_BENCH_INNER:-}" ]; then
    dotnet build "$root/src/App/App.csproj" -nologo -v q >/dev/null
    dotnet build "$root/bench/BareWindow/BareWindow.csproj" -nologo -v q >/dev/null
    CORVANE_BENCH_INNER=1 exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$runs" "$secs" "$win"
fi

app="$root/src/App/bin/Debug/net10.0/corvane"
bare="$root/bench/BareWindow/bin/Debug/net10.0/corvane-bare-window"
tck=$(getconf CLK_TCK)
data=$(mktemp -d)
trap 'rm -rf "$data"; kill $(jobs -p) 2>/dev/null || true' EXIT
# Agreed already, so the launcher goes straight through loading to the demo scene.
echo '{ "yinsixieyi": { "int": 1 } }' >"$data/preferences.json"
mkdir -p "$data/whole"
cp "$data/preferences.json" "$data/whole/"
echo '{ "RedrawChangedOnly": false }' >"$data/whole.json"

ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
# Of those, the software rasteriser's worker threads (Mesa names them llvmpipe-N).
raster() { for t in /proc/$1/task/*; do grep -q '^llvmpipe' "$t/comm" 2>/dev/null && awk '{ print $14 + $15 }' "$t/stat"; done | awk '{ s += $1 } END { print s + 0 }'; }

for run in $(seq "$runs"); do
    "$app" --data-dir "$data" --window "$win" >/dev/null 2>&1 &
    apid=$!
    "$bare" "$win" >/dev/null 2>&1 &
    bpid=$!
    "$app" --settings "$data/whole.json" --data-dir "$data/whole" --window "$win" >/dev/null 2>&1 &
    wpid=$!
    # Start-up, content check and loading are over well before this.
    sleep 12
    a0=$(ticks $apid); b0=$(ticks $bpid); w0=$(ticks $wpid); ar0=$(raster $apid); br0=$(raster $bpid); t0=$(date +%s.%N)
    sleep "$secs"
    a1=$(ticks $apid); b1=$(ticks $bpid); w1=$(ticks $wpid); ar1=$(raster $apid); br1=$(raster $bpid); t1=$(date +%s.%N)
    kill $apid $bpid $wpid; wait $apid $bpid $wpid 2>/dev/null || true
    awk -v a=$((a1 - a0)) -v b=$((b1 - b0)) -v w=$((w1 - w0)) -v ar=$((ar1 - ar0)) -v br=$((br1 - br0)) -v t0="$t0" -v t1="$t1" -v hz="$tck" -v run="$run" 'BEGIN {
        s = t1 - t0; ca = 100 * a / hz / s; cb = 100 * b / hz / s; cw = 100 * w / hz / s
        printf "run %d: launcher %.0f %% CPU, bare window %.0f %% CPU, ratio %.2f", run, ca, cb, (cb > 0 ? ca / cb : 0)
        printf " (rasteriser threads: launcher %.0f %%, bare %.0f %%)", 100 * ar / hz / s, 100 * br / hz / s
        printf "; drawing every frame whole: %.0f %% CPU, ratio %.2f\n", cw, (cb > 0 ? cw / cb : 0)
    }'
done
