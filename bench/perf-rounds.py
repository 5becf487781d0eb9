#!/usr/bin/env python3
"""The game's speed against the drawing floor, in interleaved rounds (the machine is shared, so one run
proves little): medians, spreads and ratios.

  bash scripts/kit.sh with-display python3 bench/perf-rounds.py window [--rounds 7] [--frames 1500] [--floor DIR]
  python3 bench/perf-rounds.py headless [--rounds 7] [--frames 120000]

window:   the floor (bare Raylib-cs drawing the same test tower; default: shared/floor in the
          nearest folder above the repository)
          and the engine drawing the same tower (Vantiro.Bench --render-soak), each round one after the other: CPU
          milliseconds per frame, frames per second, first frame after process start; plus the real game's first
          frame (home screen, --stats).
headless: the game with the autopilot on one core (taskset -c 0): frames per second and the first scene
          reload's milliseconds.
"""
import argparse, json, os, shutil, statistics, subprocess, sys, tempfile

REPO = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(REPO, "src", "Vantiro.Desktop", "bin", "Release", "net10.0", "Vantiro.dll")
KIT = os.path.join(REPO, "scripts", "kit.sh")
BENCH = os.path.join(REPO, "bench", "Vantiro.Bench", "bin", "Release", "net10.0", "Vantiro.Bench.dll")


def build_game():
    subprocess.run(["dotnet", "build", os.path.join(REPO, "src", "Vantiro.Desktop"), "-c", "Release", "-v", "q", "-nologo"],
                   check=True, stdout=subprocess.DEVNULL)


def build_bench():
    subprocess.run(["dotnet", "build", os.path.join(REPO, "bench", "Vantiro.Bench"), "-c", "Release", "-v", "q", "-nologo"],
                   check=True, stdout=subprocess.DEVNULL)


def build_floor(src, work):
    dst = os.path.join(work, "floor")
    shutil.copytree(src, dst, ignore=shutil.ignore_patterns("bin", "obj"))
    subprocess.run(["dotnet", "build", dst, "-c", "Release", "-v", "q", "-nologo"], check=True, stdout=subprocess.DEVNULL)
    return os.path.join(dst, "bin", "Release", "net10.0", "Floor.dll")


def game(*args):
    """The command line that runs the game (a built Vantiro.dll through dotnet, a published executable directly)
    through the shared launcher, which names a loopback time server."""
    os.environ["KIT_GAME"] = ("dotnet " + GAME) if GAME.endswith(".dll") else GAME
    named = [] if "--time-server" in args else ["--time-server", time_server()]
    return ["bash", KIT, "game"] + list(args) + named


def time_server():
    """The loopback time server the checks name (a loopback chronyd when one is set, else a closed port)."""
    return subprocess.run(["bash", KIT, "time-server"], capture_output=True, text=True, check=True).stdout.strip()


def run_json(cmd, env=None):
    """Runs cmd and returns the last JSON object it printed on stdout (None when it printed none)."""
    out = subprocess.run(cmd, capture_output=True, text=True, env=env, timeout=600).stdout
    for line in reversed(out.splitlines()):
        line = line.strip()
        if line.startswith("{"):
            try:
                return json.loads(line)
            except json.JSONDecodeError:
                pass
    return None


def spread(values):
    v = [x for x in values if x is not None]
    if not v:
        return "no figures"
    return f"median {statistics.median(v):.3f} (min {min(v):.3f}, max {max(v):.3f}, n {len(v)})"


def median(values):
    v = [x for x in values if x is not None]
    return statistics.median(v) if v else float("nan")


def window(args):
    if not os.environ.get("DISPLAY"):
        sys.exit("window rounds need a display: run under bash scripts/kit.sh with-display (see the top of this file)")
    work = tempfile.mkdtemp(prefix="vantiro-rounds-")
    try:
        floor = build_floor(args.floor, work)
        build_bench()
        rows = {k: [] for k in ("floorCpu", "gameCpu", "floorFps", "gameFps", "floorFirst", "benchFirst", "gameFirst")}
        for r in range(args.rounds):
            f = run_json(["dotnet", floor, "--frames", str(args.frames)]) or {}
            g = run_json(["dotnet", BENCH, "--render-soak", str(args.frames)]) or {}
            data = tempfile.mkdtemp(dir=work)
            s = run_json(game("--frames", "1", "--stats", "--data-dir", data)) or {}
            rows["floorCpu"].append(f.get("cpuMsPerFrame"))
            rows["gameCpu"].append(g.get("cpuMsPerFrame"))
            rows["floorFps"].append(f.get("framesPerSecond"))
            rows["gameFps"].append(g.get("framesPerSecond"))
            rows["floorFirst"].append(f.get("firstFrameMs"))
            rows["benchFirst"].append(g.get("firstFrameMs"))
            rows["gameFirst"].append(s.get("firstFrameMs"))
            print(f"round {r + 1}: floor {f.get('cpuMsPerFrame')} ms/frame {f.get('framesPerSecond')} fps first {f.get('firstFrameMs')} ms | "
                  f"game {g.get('cpuMsPerFrame')} ms/frame {g.get('framesPerSecond')} fps first {g.get('firstFrameMs')} ms | "
                  f"game home first {s.get('firstFrameMs')} ms", flush=True)
        for k, v in rows.items():
            print(f"{k}: {spread(v)}")

        def ratio(a, b):
            pairs = [(x, y) for x, y in zip(rows[a], rows[b]) if x and y]
            return spread([x / y for x, y in pairs])

        print(f"cpu per frame, game / floor: {ratio('gameCpu', 'floorCpu')}")
        print(f"frame time, game / floor (floor fps / game fps): {ratio('floorFps', 'gameFps')}")
        print(f"first frame, bench / floor: {ratio('benchFirst', 'floorFirst')}")
        print(f"first frame, game home / floor: {ratio('gameFirst', 'floorFirst')}")
        print(json.dumps({"cpuRatioOfMedians": round(median(rows["gameCpu"]) / median(rows["floorCpu"]), 3),
                          "firstFrameRatioOfMedians": round(median(rows["gameFirst"]) / median(rows["floorFirst"]), 3)}))
    finally:
        shutil.rmtree(work, ignore_errors=True)


def headless(args):
    work = tempfile.mkdtemp(prefix="vantiro-rounds-")
    try:
        fps, reload = [], []
        pin = ["taskset", "-c", "0"] if shutil.which("taskset") else []
        for r in range(args.rounds):
            data = tempfile.mkdtemp(dir=work)
            s = run_json(pin + game("--headless", "--autoplay", "--frames", str(args.frames), "--stats", "--data-dir", data)) or {}
            fps.append(s.get("framesPerSecond"))
            reload.append(s.get("firstReloadMs"))
            print(f"round {r + 1}: {s.get('framesPerSecond')} frames/s, first reload {s.get('firstReloadMs')} ms, runs {s.get('runsStarted')}", flush=True)
        print(f"headless frames per second (one core): {spread(fps)}")
        print(f"first scene reload ms: {spread(reload)}")
    finally:
        shutil.rmtree(work, ignore_errors=True)


def default_floor():
    """The nearest shared/floor in a folder above the repository (it lives beside the main checkout)."""
    d = os.path.dirname(REPO)
    while True:
        candidate = os.path.join(d, "shared", "floor")
        if os.path.isdir(candidate) or os.path.dirname(d) == d:
            return candidate
        d = os.path.dirname(d)


def main():
    p = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    p.add_argument("mode", choices=["window", "headless"])
    p.add_argument("--rounds", type=int, default=7)
    p.add_argument("--frames", type=int)
    p.add_argument("--floor", default=default_floor())
    p.add_argument("--game", help="a built Vantiro.dll, or a published Vantiro executable, to measure instead of building this checkout")
    args = p.parse_args()
    global GAME
    if args.game:
        GAME = os.path.abspath(args.game)
    else:
        build_game()
    if args.mode == "window":
        args.frames = args.frames or 1500
        window(args)
    else:
        args.frames = args.frames or 120000
        headless(args)


main()
