#!/usr/bin/env python3
"""A bounded load test of the world leaderboard service on loopback: two server processes sharing one PostgreSQL,
many players submitting at once while others read the boards.

  python3 bench/world-load.py [--players 50] [--submissions 2000] [--frames 8000] [--readers 4]

Every player plays one real game with the game's own executable against the servers (a session stamped at the
start), then sends it once honestly and, in a burst at the moment the game would have ended in real time, copies
whose bytes differ but whose replay is the same game (a space added to a stored file in the header). Each copy
is replayed in full, so the queue, both processes' workers and the count-once rule all work under load; the one
game a player played must count exactly once.

Checks (exit 1 when one fails): every submission gets exactly one verdict; each player whose game is timed has
exactly one accepted game and the rest are refused as counted already; a player whose game asked a second session
(a new game: played faster than real time, the two stamps lie too close) has every copy refused for pace; the
score board holds exactly one entry for each timed player, with the score the replay found. Prints the figures as JSON: submission and board-read latencies (p50, p99), replay CPU per
second of play (from the servers' reaped children), queue drain time.
"""
import argparse, concurrent.futures, http.client, json, os, random, shutil, struct, hashlib, subprocess, sys, tempfile, threading, time

REPO = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SERVER = os.path.join(REPO, "src", "Vantiro.Server", "bin", "Release", "net10.0", "Vantiro.Server.dll")
GAME = os.path.join(REPO, "src", "Vantiro.Desktop", "bin", "Release", "net10.0", "Vantiro.dll")


def free_port():
    import socket
    s = socket.socket()
    s.bind(("127.0.0.1", 0))
    p = s.getsockname()[1]
    s.close()
    return p


class Client:
    """One keep-alive connection to one server."""

    def __init__(self, port):
        self.port = port
        self.conn = http.client.HTTPConnection("127.0.0.1", port, timeout=30)

    def call(self, method, path, body=None, token=None, ctype="application/json"):
        headers = {}
        if token:
            headers["Authorization"] = "Bearer " + token
        if body is not None:
            headers["Content-Type"] = ctype
        for attempt in range(3):
            try:
                t0 = time.perf_counter()
                self.conn.request(method, path, body=body, headers=headers)
                r = self.conn.getresponse()
                data = r.read()
                return r.status, json.loads(data) if data else None, time.perf_counter() - t0
            except (ConnectionError, http.client.HTTPException):
                self.conn.close()
                self.conn = http.client.HTTPConnection("127.0.0.1", self.port, timeout=30)
        raise RuntimeError("server on port %d does not answer" % self.port)


def pct(values, p):
    v = sorted(values)
    return round(v[min(len(v) - 1, int(len(v) * p))] * 1000, 2) if v else None


def run_game(args, check=True):
    cmd = (["dotnet", GAME] if GAME.endswith(".dll") else [GAME]) + args
    r = subprocess.run(["nice", "-n", "10"] + cmd, stdout=subprocess.PIPE, stderr=subprocess.PIPE, text=True)
    if check and r.returncode != 0:
        raise RuntimeError("game failed: " + r.stderr[-500:])
    return r


def header_variant(rec, n):
    """The same recording with n spaces added to its stored prefs.json: new bytes, the same game."""
    length = struct.unpack_from("<i", rec, 10)[0]
    body = rec[14:14 + length]
    rest = rec[14 + length + 8:]
    pos = 0

    def read_7bit(b, i):
        v = shift = 0
        while True:
            x = b[i]
            i += 1
            v |= (x & 0x7F) << shift
            shift += 7
            if x < 0x80:
                return v, i

    def read_str(b, i):
        n_, i = read_7bit(b, i)
        return b[i:i + n_], i + n_

    def write_7bit(v):
        out = bytearray()
        while v >= 0x80:
            out.append((v & 0x7F) | 0x80)
            v >>= 7
        out.append(v)
        return bytes(out)

    out = bytearray()
    for _ in range(2):  # version, build
        s, pos2 = read_str(body, pos)
        out += body[pos:pos2]
        pos = pos2
    out += body[pos:pos + 4 + 1 + 4 + 4]  # seed, headless, width, height
    pos += 13
    count, pos2 = read_7bit(body, pos)
    out += body[pos:pos2]
    pos = pos2
    for _ in range(count * 2):
        s, pos2 = read_str(body, pos)
        out += body[pos:pos2]
        pos = pos2
    files, pos2 = read_7bit(body, pos)
    out += body[pos:pos2]
    pos = pos2
    for _ in range(files):
        name, pos2 = read_str(body, pos)
        out += body[pos:pos2]
        pos = pos2
        size, pos2 = read_7bit(body, pos)
        content = body[pos2:pos2 + size]
        pos = pos2 + size
        if name == b"prefs.json":
            content = content + b" " * n
        out += write_7bit(len(content)) + content
    new = bytes(out)
    return rec[:10] + struct.pack("<i", len(new)) + new + hashlib.sha256(new).digest()[:8] + rest


def submission_gate(port):
    """A loopback proxy for the games: everything goes through to the server but their own submissions, which
    are answered 503 (a server away) so they wait in the outbox: this test sends them when the play would have
    ended in real time. Returns the proxy's port."""
    import http.server

    class Gate(http.server.BaseHTTPRequestHandler):
        protocol_version = "HTTP/1.1"

        def log_message(self, *args):
            pass

        def handle_one(self):
            body = self.rfile.read(int(self.headers.get("Content-Length") or 0))
            if self.command == "POST" and self.path.startswith("/v1/games"):
                status, data, ctype = 503, b'{"error": "away"}', "application/json"
            else:
                c = http.client.HTTPConnection("127.0.0.1", port, timeout=30)
                headers = {k: v for k, v in self.headers.items() if k.lower() in ("authorization", "content-type")}
                c.request(self.command, self.path, body=body or None, headers=headers)
                r = c.getresponse()
                status, data, ctype = r.status, r.read(), r.getheader("Content-Type") or "application/json"
                c.close()
            self.send_response(status)
            self.send_header("Content-Type", ctype)
            self.send_header("Content-Length", str(len(data)))
            self.end_headers()
            self.wfile.write(data)

        do_GET = do_POST = handle_one

    srv = http.server.ThreadingHTTPServer(("127.0.0.1", 0), Gate)
    threading.Thread(target=srv.serve_forever, daemon=True).start()
    return srv.server_address[1]


def board_reader(port, ids, interval, stop, out):
    c = Client(port)
    times = []
    while not stop.is_set():
        path = "/v1/boards/score?top=10" if random.random() < 0.5 else "/v1/boards/score?around=" + random.choice(ids)
        st, _, dt = c.call("GET", path)
        assert st == 200, st
        times.append(dt)
        time.sleep(interval)
    json.dump(times, open(out, "w"))


def children_cpu(pid):
    """CPU seconds of the process's reaped children (the replays it ran)."""
    with open("/proc/%d/stat" % pid) as f:
        fields = f.read().rsplit(")", 1)[1].split()
    tick = os.sysconf("SC_CLK_TCK")
    return (int(fields[13]) + int(fields[14])) / tick  # cutime, cstime


def main():
    global GAME
    ap = argparse.ArgumentParser()
    ap.add_argument("--players", type=int, default=50)
    ap.add_argument("--submissions", type=int, default=2000)
    ap.add_argument("--frames", type=int, default=8000, help="frames of each player's game (the game steps 1/120 s)")
    ap.add_argument("--readers", type=int, default=4)
    ap.add_argument("--read-interval", type=float, default=0.01, help="seconds each reader waits between reads")
    ap.add_argument("--workers", type=int, default=2, help="replays at once in each server process")
    ap.add_argument("--postgres", help="use this database instead of starting one")
    ap.add_argument("--no-build", action="store_true")
    ap.add_argument("--game", help="the game that plays and replays: a Vantiro.dll or a published executable (default: this checkout's Release build)")
    a = ap.parse_args()
    GAME = a.game or GAME

    if not a.no_build:
        for p in ("src/Vantiro.Server", "src/Vantiro.Desktop"):
            subprocess.run(["dotnet", "build", os.path.join(REPO, p), "-c", "Release", "-v", "q", "-nologo"], check=True, stdout=subprocess.DEVNULL)

    work = tempfile.mkdtemp(prefix="vantiro-load-")
    servers = []
    pg_dir = os.path.join(work, "pg")
    try:
        conn = a.postgres or subprocess.run(["bash", os.path.join(REPO, "scripts", "postgres-loopback.sh"), "start", pg_dir],
                                            check=True, stdout=subprocess.PIPE, text=True).stdout.strip()
        ports = []
        for i in range(2):
            port = free_port()
            log = open(os.path.join(work, "server%d.log" % i), "w")
            p = subprocess.Popen(["dotnet", SERVER, "--postgres", conn, "--data-dir", os.path.join(work, "server%d" % i), "--game", GAME,
                                  "--workers", str(a.workers), "--rate-per-address", "1000000", "--rate-per-player", "1000000",
                                  "--urls", "http://127.0.0.1:%d" % port], stdout=log, stderr=subprocess.STDOUT)
            servers.append(p)
            ports.append(port)
        for port in ports:
            for _ in range(200):
                try:
                    if Client(port).call("GET", "/v1/daily")[0] == 200:
                        break
                except (OSError, RuntimeError):
                    pass
                time.sleep(0.1)
            else:
                raise RuntimeError("a server did not start (see %s)" % work)
        cpu_before = sum(children_cpu(p.pid) for p in servers)

        # Players, and one real game each, played against the servers (alternating), as fast as the machine goes.
        players = []
        c0 = Client(ports[0])
        for i in range(a.players):
            st, body, _ = c0.call("POST", "/v1/players", json.dumps({"name": "load%04d-%s" % (i, os.urandom(2).hex())}))
            assert st == 201, (st, body)
            players.append({"id": body["id"], "token": body["token"], "port": ports[i % 2]})
        gates = {port: submission_gate(port) for port in ports}

        def play(i):
            pl = players[i]
            data = os.path.join(work, "game%d" % i)
            os.makedirs(data)
            with open(os.path.join(data, "prefs.json"), "w") as f:
                json.dump({"WorldServer": {"text": "http://127.0.0.1:%d/" % gates[pl["port"]]}, "WorldPlayerId": {"text": pl["id"]},
                           "WorldName": {"text": "load%d" % i}, "WorldToken": {"text": pl["token"]}}, f)
            run_game(["--headless", "--autoplay", "--frames", str(a.frames), "--seed", str(1000 + i), "--data-dir", data, "--time-server", "127.0.0.1:9"])
            box = os.path.join(data, "world", "outbox")
            rec = open(os.path.join(box, sorted(os.listdir(box))[-1]), "rb").read()
            run_game(["--headless", "--replay", os.path.join(box, sorted(os.listdir(box))[-1]), "--verify-report", os.path.join(work, "r%d.json" % i),
                      "--time-server", "127.0.0.1:9"])
            rep = json.load(open(os.path.join(work, "r%d.json" % i)))
            last = rep["sessions"][-1]
            # The game asks a session at its start and at each new game; played faster than real time, two of them
            # lie closer on the server's clock than in the recording, which the pace rule refuses: so for such a
            # player every copy must be refused, for pace, and none counted.
            ss = rep["sessions"]
            pl["timed"] = all(
                0.9 * (int(b["stamp"]) - int(a_["stamp"])) / 1000 - 5 <= b["gameSecondsBefore"] - a_["gameSecondsBefore"] <= (int(b["stamp"]) - int(a_["stamp"])) / 1000 + 5
                for a_, b in zip(ss, ss[1:])) and ss[0]["gameSecondsBefore"] <= 30
            pl["recording"] = rec
            pl["score"] = rep["games"][-1]["score"]
            # The moment the game would have ended, played in real time: its session's stamp plus the play after it.
            pl["due"] = int(last["stamp"]) / 1000 + rep["totalSeconds"] - last["gameSecondsBefore"] + 1.0
            pl["playSeconds"] = rep["totalSeconds"]

        t_play = time.time()
        with concurrent.futures.ThreadPoolExecutor(max(1, (os.cpu_count() or 2) // 2)) as ex:
            list(ex.map(play, range(a.players)))
        t_played = time.time()

        # Submissions: each player's share, honest bytes first then the copies, in a burst at its due moment.
        per = [a.submissions // a.players + (1 if i < a.submissions % a.players else 0) for i in range(a.players)]
        jobs = []
        for i, pl in enumerate(players):
            for k in range(per[i]):
                jobs.append((pl["due"] + random.uniform(0, 2.0), i, pl["recording"] if k == 0 else header_variant(pl["recording"], k)))
        jobs.sort(key=lambda j: j[0])
        lock = threading.Lock()
        submit_times, read_times, ids = [], [], []
        local = threading.local()

        def client(port):
            cs = getattr(local, "clients", None)
            if cs is None:
                cs = local.clients = {}
            if port not in cs:
                cs[port] = Client(port)
            return cs[port]

        def submit(job):
            due, i, body = job
            delay = due - time.time()
            if delay > 0:
                time.sleep(delay)
            pl = players[i]
            st, ans, dt = client(pl["port"]).call("POST", "/v1/games", body, pl["token"], "application/octet-stream")
            with lock:
                submit_times.append(dt)
                ids.append((i, st, ans))

        # Readers run in processes of their own, so their timings do not wait on this one's threads.
        import multiprocessing
        stop_readers = multiprocessing.Event()
        readers = [multiprocessing.Process(target=board_reader, args=(ports[n % 2], [p["id"] for p in players], a.read_interval,
                                                                     stop_readers, os.path.join(work, "reads%d.json" % n)), daemon=True)
                   for n in range(a.readers)]
        for r in readers:
            r.start()
        t_submit = time.time()
        with concurrent.futures.ThreadPoolExecutor(32) as ex:
            list(ex.map(submit, jobs))
        t_submitted = time.time()

        # Every submission comes to exactly one verdict.
        pending = {ans["id"]: i for i, st, ans in ids if st == 202}
        verdicts = {}
        c = Client(ports[0])
        deadline = time.time() + 1800
        while pending and time.time() < deadline:
            for gid in list(pending):
                st, ans, _ = c.call("GET", "/v1/games/" + gid)
                if ans["status"] != "pending":
                    verdicts[gid] = (pending.pop(gid), ans)
            time.sleep(0.5)
        t_drained = time.time()
        stop_readers.set()
        for n, r in enumerate(readers):
            r.join()
            read_times += json.load(open(os.path.join(work, "reads%d.json" % n)))
        cpu = sum(children_cpu(p.pid) for p in servers) - cpu_before

        failures = []
        if pending:
            failures.append("%d submissions never got a verdict" % len(pending))
        refused_at_once = [(i, st, ans) for i, st, ans in ids if st != 202]
        if refused_at_once:
            failures.append("%d submissions were not queued: %s" % (len(refused_at_once), refused_at_once[:3]))
        by_player = {}
        for gid, (i, ans) in verdicts.items():
            by_player.setdefault(i, []).append(ans)
        for i, pl in enumerate(players):
            got = by_player.get(i, [])
            if len(got) != per[i]:
                failures.append("player %d: %d verdicts for %d submissions" % (i, len(got), per[i]))
            acc = [g for g in got if g["status"] == "accepted"]
            if not pl["timed"]:
                wrong = [g for g in got if g["status"] != "refused" or "frame times add up" not in (g["reason"] or "")]
                if wrong:
                    failures.append("player %d (untimed): %s" % (i, [(g["status"], g["reason"]) for g in wrong][:2]))
                continue
            other = [g for g in got if g["status"] == "refused" and g["reason"] != "this game was counted already"]
            if len(acc) != 1 or other:
                failures.append("player %d: %d accepted, other refusals %s" % (i, len(acc), [g["reason"] for g in other][:2]))
            elif acc[0]["score"] != pl["score"]:
                failures.append("player %d: accepted score %s, replay found %s" % (i, acc[0]["score"], pl["score"]))
        st, board, _ = c.call("GET", "/v1/boards/score?top=100")
        entries = [e for e in board["entries"] if e["player"] in {p["id"] for p in players}]
        if sorted(e["player"] for e in entries) != sorted(p["id"] for p in players if p["timed"]):
            failures.append("the board holds %d entries for %d timed players" % (len(entries), sum(p["timed"] for p in players)))
        for e in entries:
            want = next(p["score"] for p in players if p["id"] == e["player"])
            if e["value"] != want:
                failures.append("board: %s has %s, played %s" % (e["player"], e["value"], want))

        replays = len(verdicts)
        play = sum(players[i]["playSeconds"] for i, _ in verdicts.values())
        figures = {
            "players": a.players, "submissions": len(jobs), "serverProcesses": 2, "workersPerProcess": a.workers,
            "secondsOfPlayPerRecording": round(players[0]["playSeconds"], 1),
            "submitMs": {"p50": pct(submit_times, 0.5), "p99": pct(submit_times, 0.99), "max": pct(submit_times, 1.0)},
            "boardReadMs": {"count": len(read_times), "p50": pct(read_times, 0.5), "p99": pct(read_times, 0.99), "max": pct(read_times, 1.0)},
            "submitPhaseSeconds": round(t_submitted - t_submit, 1),
            "drainSeconds": round(t_drained - t_submit, 1),
            "gamesPlayedSeconds": round(t_played - t_play, 1),
            "replays": replays,
            "replayCpuSeconds": round(cpu, 1),
            "replayCpuMsPerRecording": round(cpu / max(1, replays) * 1000, 1),
            "playSecondsPerCpuSecond": round(play / cpu, 1) if cpu > 0 else None,
            "accepted": sum(1 for _, g in verdicts.values() if g["status"] == "accepted"),
            "playersTimed": sum(p["timed"] for p in players),
            "failures": failures,
        }
        print(json.dumps(figures, indent=1))
        return 1 if failures else 0
    finally:
        for p in servers:
            p.terminate()
        for p in servers:
            try:
                p.wait(20)
            except subprocess.TimeoutExpired:
                p.kill()
        if not a.postgres:
            subprocess.run(["bash", os.path.join(REPO, "scripts", "postgres-loopback.sh"), "stop", pg_dir])
        if os.environ.get("KEEP") != "1":
            shutil.rmtree(work, ignore_errors=True)
        else:
            print("kept", work, file=sys.stderr)


if __name__ == "__main__":
    sys.exit(main())
