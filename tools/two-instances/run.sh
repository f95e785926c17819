#!/usr/bin/env bash
# Two copies of Tunelark launched on one data folder, round after round, each recording a take, with one or both
# killed at a random moment. After every round the folder must hold readable, non-empty preferences and no take
# written by two processes. Prints one line a round and a summary; exits non-zero on any fault.
#
#   tools/two-instances/run.sh [ROUNDS] [BINARY]
#
# BINARY defaults to the Release build of src/Tunelark (built first when missing).
set -uo pipefail
rounds=${1:-100}
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
app=${2:-$root/src/Tunelark/bin/Release/net10.0/Tunelark}
[ -x "$app" ] || dotnet build -c Release "$root/src/Tunelark" >/dev/null || exit 1

work=$(mktemp -d /tmp/tunelark-two-XXXXXX)
data="$work/data"
script="$work/take.txt"
# A take: the record key, two seconds of the mix with the effect changed every few frames (each change saves the
# preferences), the record key, the save dialog's Enter.
{
    echo "key R"
    for _ in $(seq 1 20); do printf 'key C\nkey VolumeDown\nframes 3\nkey D\nkey VolumeUp\nframes 3\n'; done
    printf 'key R\nwait 0.5\nkey Return\nwait 0.5\nquit\n'
} > "$script"

faults=0; empty=0; lost=0; mixed=0; both_ran=0; refused=0
check_prefs() {
    local f="$data/prefs.json"
    if [ ! -s "$f" ]; then
        if [ "$1" -gt 1 ]; then lost=$((lost + 1)); echo "round $1: prefs.json missing or empty"; fi
        return
    fi
    python3 -c 'import json,sys; d=json.load(open(sys.argv[1])); assert d["ints"], "no settings"' "$f" 2>/dev/null \
        || { empty=$((empty + 1)); echo "round $1: prefs.json unreadable or empty of settings"; }
}
check_takes() {
    local dir="$data/Tunelark Recordings"
    [ -d "$dir" ] || return
    # Every take: a 44-byte header whose sizes match its length once repaired; a take written by two processes
    # shows as sizes that are not its length, or samples past its declared end.
    python3 - "$dir" <<'PY' || mixed=$((mixed + 1))
import os, struct, sys
d = sys.argv[1]
bad = []
for name in os.listdir(d):
    if not name.endswith(".wav"): continue
    p = os.path.join(d, name)
    if os.path.exists(os.path.join(d, "." + name + ".unfinished")): continue  # repaired at the next launch
    b = open(p, "rb").read()
    if len(b) < 44 or b[:4] != b"RIFF" or b[36:40] != b"data": bad.append(name + ": no header"); continue
    riff, data = struct.unpack_from("<I", b, 4)[0], struct.unpack_from("<I", b, 40)[0]
    if data != (len(b) - 44) // 4 * 4 or riff != data + 36: bad.append(f"{name}: sizes {riff}/{data} for {len(b)} bytes")
for x in bad: print("  " + x)
sys.exit(1 if bad else 0)
PY
}

# Reads prefs.json every few milliseconds while a round runs, as anything else on the machine may: a read that
# finds it missing (once it existed), empty or not JSON is counted.
cat > "$work/watch.py" <<'PY'
import json, os, signal, sys, time
path, out = sys.argv[1], sys.argv[2]
seen = os.path.exists(path); bad = 0; reads = 0
def stop(*_): raise KeyboardInterrupt
signal.signal(signal.SIGTERM, stop)
try:
    while True:
        try:
            data = open(path, "rb").read(); seen = True; reads += 1
            if not data: bad += 1
            else: json.loads(data)
        except FileNotFoundError:
            if seen: bad += 1
        except ValueError:
            bad += 1
        time.sleep(0.002)
except KeyboardInterrupt:
    pass
finally:
    open(out, "w").write(f"{bad} {reads}\n")
PY
torn=0; reads=0
for i in $(seq 1 "$rounds"); do
    python3 "$work/watch.py" "$data/prefs.json" "$work/watch.out" & watcher=$!
    "$app" --headless --scene "Game Scene" --data-dir "$data" --pref-int "Round=$i" --script "$script" >/dev/null 2>"$work/a.err" & a=$!
    sleep "0.$((RANDOM % 3))"
    "$app" --headless --scene "Game Scene" --data-dir "$data" --pref-int "Round=$i" --script "$script" >/dev/null 2>"$work/b.err" & b=$!
    sleep "$((RANDOM % 4)).$((RANDOM % 10))"
    case $((RANDOM % 3)) in
        0) kill -9 $a 2>/dev/null ;;
        1) kill -9 $b 2>/dev/null ;;
        2) kill -9 $a $b 2>/dev/null ;;
    esac
    wait $a 2>/dev/null; ra=$?
    wait $b 2>/dev/null; rb=$?
    [ $rb -eq 3 ] || [ $ra -eq 3 ] && refused=$((refused + 1))
    # A run that got the folder logs its start line (naming the renderer); a refused one never gets that far.
    if grep -q "renderer" "$work/a.err" && grep -q "renderer" "$work/b.err"; then
        both_ran=$((both_ran + 1)); echo "round $i: both runs used the folder"
    fi
    kill -TERM $watcher 2>/dev/null; wait $watcher 2>/dev/null
    read -r bad n < "$work/watch.out"; torn=$((torn + bad)); reads=$((reads + n))
    [ "$bad" -gt 0 ] && echo "round $i: $bad of $n reads of prefs.json found it missing, empty or torn"
    # One take file written by two runs: both name the same path for their take.
    pa=$(grep -o "Show screen for record save, path: .*" "$work/a.err" | sed 's/.*path: //')
    pb=$(grep -o "Show screen for record save, path: .*" "$work/b.err" | sed 's/.*path: //')
    if [ -n "$pa" ] && [ "$pa" = "$pb" ]; then mixed=$((mixed + 1)); echo "round $i: both runs wrote their take to $pa"; fi
    check_prefs "$i"
    check_takes
    echo "round $i: exits $ra $rb, $(ls "$data/Tunelark Recordings" 2>/dev/null | grep -c '\.wav$') takes"
done
# One last clean run repairs what the kills left unfinished; then every take must be whole.
printf 'wait 1\nquit\n' > "$work/last.txt"
"$app" --headless --scene "My Records" --data-dir "$data" --script "$work/last.txt" >/dev/null 2>&1
check_takes
takes=$(ls "$data/Tunelark Recordings" 2>/dev/null | grep -c '\.wav$')
echo "rounds $rounds: $refused second launches refused, $both_ran rounds with both runs on the folder, $empty empty or unreadable preferences after a round, $lost lost, $torn of $reads reads during the rounds found prefs.json missing, empty or torn, $mixed mixed or broken takes, $takes takes kept"
[ $((both_ran + empty + lost + mixed + torn)) -eq 0 ]
status=$?
rm -rf "$work"
exit $status
