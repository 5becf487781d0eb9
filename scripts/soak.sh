#!/usr/bin/env bash
# Soak: N autopilot processes play headless, over and over, each on a data folder of its own, while they are
# killed at random moments (SIGKILL) and hostile remote-configuration files are swapped in under them.
# Prints runs, kills, corrupt stores, exceptions, crashes and the peak working set. Not run by CI.
# Usage: scripts/soak.sh [-n PROCESSES] [-k KILLS] [-f FRAMES] [-o OUT_DIR]
#   stops once at least KILLS kills were made and FRAMES frames were played by runs that finished
#   (defaults: 4 processes, 500 kills, 10000000 frames; OUT_DIR defaults to a temporary folder)
set -euo pipefail
cd "$(dirname "$0")/.."
procs=4 kills=500 frames=10000000 out=""
while getopts "n:k:f:o:" opt; do
    case "$opt" in
        n) procs="$OPTARG" ;;
        k) kills="$OPTARG" ;;
        f) frames="$OPTARG" ;;
        o) out="$OPTARG" ;;
        *) sed -n '2,7p' "$0" >&2; exit 2 ;;
    esac
done
out="${out:-$(mktemp -d)}"
mkdir -p "$out"
dotnet build src/Vantiro.Desktop -c Release -v q -nologo >/dev/null
exe="$PWD/scripts/kit.sh"
time_server="$(bash "$exe" time-server)"

python3 - "$exe" "$out" "$procs" "$kills" "$frames" "$time_server" <<'PY'
import json, os, random, signal, subprocess, sys, threading, time

exe, out, procs, kill_goal, frame_goal, time_server = sys.argv[1], sys.argv[2], int(sys.argv[3]), int(sys.argv[4]), int(sys.argv[5]), sys.argv[6]
rng = random.Random(os.getpid())

# What a hostile remote configuration can hold; each as raw bytes.
HOSTILE = [
    b'{"rc_ts": "\\ud800"}',                      # lone surrogate escape
    b'{"\\udc00": "1"}',                          # lone surrogate in a key
    b'{"rc_ts": "1\xff"}',                        # invalid UTF-8
    b'{"rc_ts": "100000000"}',                    # a time scale no physics follows
    b'{"rc_ts": "10000000000"}',
    b'{"rc_ts": "-1"}', b'{"rc_ts": "0.0001"}',
    b'{"rc_ts": "NaN"}', b'{"rc_fal": "1e3"}',
    b'{"rc_re": "3000000000"}', b'{"rc_ffl": "-5", "rc_fs": "99999"}',
    b'{"rc_rs": "' + b'9' * 400 + b'"}',
    b'{"rc_ts": "1.5", "rc_re": "1", "rc_fc": "5"}',  # ordinary values between the bad ones
    b'{"rc_ts": ', b'', b'\x00\xff\xfe', b'[1, 2, 3]',
    b'{"rc_ts": "1"}' + b' ' * (2 << 20),          # larger than the reader takes
]

lock = threading.Lock()
totals = dict(runs=0, finished=0, kills=0, frames=0, corrupt=0, exceptions=0, crashes=0, refused_starts=0, peak_mb=0.0)
problems = []
stop = threading.Event()
live = set()


def check_store(folder):
    """A store is corrupt when its file does not hold one object of {kind: value} members, or was set aside."""
    aside = [n for n in os.listdir(folder) if ".corrupt-" in n]
    path = os.path.join(folder, "prefs.json")
    if not os.path.exists(path):
        return None
    try:
        doc = json.load(open(path, encoding="utf-8"))
        assert isinstance(doc, dict)
        for key, member in doc.items():
            assert isinstance(member, dict) and len(member) == 1, key
            kind, value = next(iter(member.items()))
            assert kind in ("int", "float", "text"), key
    except Exception as e:  # noqa: BLE001 - any failure to read is corruption here
        return "prefs.json unreadable: %s" % e
    if aside:
        return "set aside: %s" % aside
    return None


def swapper(configs):
    while not stop.is_set():
        path = rng.choice(configs)
        tmp = path + ".new"
        with open(tmp, "wb") as f:
            f.write(rng.choice(HOSTILE))
        os.replace(tmp, path)
        time.sleep(rng.uniform(0.05, 0.4))


def worker(index):
    folder = os.path.join(out, "data-%d" % index)
    config = os.path.join(out, "remote-%d.json" % index)
    os.makedirs(folder, exist_ok=True)
    while not stop.is_set():
        # Most runs are killed; those left to finish play long enough to reach every screen and reload.
        n = rng.randint(20000, 250000)
        kill_after = rng.uniform(0.3, 4.0) if rng.random() < 0.85 else None
        # Through the shared launcher: a loopback time server, and the game is the process (the launcher execs it).
        cmd = ["bash", exe, "game", "--headless", "--autoplay", "--frames", str(n), "--stats",
               "--seed", str(rng.randint(1, 1 << 30)), "--data-dir", folder, "--remote-config", config,
               "--time-server", time_server]
        p = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.PIPE)
        with lock:
            live.add(p)
            if stop.is_set():
                p.send_signal(signal.SIGTERM)
        killed = False
        try:
            stdout, stderr = p.communicate(timeout=kill_after)
        except subprocess.TimeoutExpired:
            p.send_signal(signal.SIGKILL)
            stdout, stderr = p.communicate()
            killed = p.returncode == -signal.SIGKILL
        with lock:
            live.discard(p)
            totals["runs"] += 1
            if killed:
                totals["kills"] += 1
            elif p.returncode == 1 and b"already running" in stderr:
                totals["refused_starts"] += 1
                problems.append("run %d: lock not released: %s" % (totals["runs"], stderr.decode(errors="replace")[-300:]))
            elif p.returncode != 0:
                totals["crashes"] += 1
                problems.append("run %d: exit %s: %s" % (totals["runs"], p.returncode, stderr.decode(errors="replace")[-600:]))
            else:
                totals["finished"] += 1
                try:
                    stats = json.loads(stdout.decode().strip().splitlines()[-1])
                    totals["frames"] += stats["frames"]
                    totals["exceptions"] += stats["exceptions"]
                    totals["peak_mb"] = max(totals["peak_mb"], stats["peakWorkingSetMB"])
                    if stats["exceptions"]:
                        problems.append("run %d: %d exceptions" % (totals["runs"], stats["exceptions"]))
                except Exception as e:  # noqa: BLE001
                    totals["crashes"] += 1
                    problems.append("run %d: no stats (%s)" % (totals["runs"], e))
            why = check_store(folder)
            if why:
                totals["corrupt"] += 1
                problems.append("run %d (%s): corrupt store: %s" % (totals["runs"], "killed" if killed else "finished", why))
            if totals["kills"] >= kill_goal and totals["frames"] >= frame_goal:
                stop.set()


configs = [os.path.join(out, "remote-%d.json" % i) for i in range(procs)]
for c in configs:
    open(c, "wb").write(b'{"rc_ts": "1"}')
started = time.time()
threads = [threading.Thread(target=worker, args=(i,), daemon=True) for i in range(procs)]
threads.append(threading.Thread(target=swapper, args=(configs,), daemon=True))
for t in threads:
    t.start()
last = 0.0
while not stop.is_set():
    time.sleep(1)
    if time.time() - last > 30:
        last = time.time()
        with lock:
            print("soak: %(runs)d runs, %(kills)d kills, %(frames)d frames so far" % totals, file=sys.stderr, flush=True)
# Games still playing end as at log-out (SIGTERM): a clean quit that saves and prints its figures.
with lock:
    for p in live:
        p.send_signal(signal.SIGTERM)
for t in threads[:-1]:
    t.join()

totals["minutes"] = round((time.time() - started) / 60, 1)
print(json.dumps(dict(runs=totals["runs"], kills=totals["kills"], finishedRuns=totals["finished"],
                      framesOfFinishedRuns=totals["frames"], corruptStores=totals["corrupt"],
                      exceptions=totals["exceptions"], crashes=totals["crashes"],
                      refusedStarts=totals["refused_starts"], peakWorkingSetMB=totals["peak_mb"],
                      minutes=totals["minutes"], folder=out)))
for line in problems[:20]:
    print("soak: " + line, file=sys.stderr)
sys.exit(1 if problems else 0)
PY
