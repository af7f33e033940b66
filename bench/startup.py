#!/usr/bin/env python3
"""Time to first frame: the launcher on a populated data folder against a bare Raylib-cs
window (bench/BareWindow), both under one Xvfb, alternating, several runs.

    python3 bench/startup.py [runs] [NAME=DIR ...]     (default 9 runs)

The launcher is timed as `dotnet run --project src/App` builds it (Debug) and in Release.
NAME=DIR adds another build of the launcher (DIR holding its corvane, e.g. an older commit's
src/App/bin/Debug/net10.0) to the same rounds, each with its own populated data folder.

Each side is timed from its start to the line it prints when its first frame is shown;
the figure is the ratio of the medians (goal: at most 2x). Builds everything first.
"""
import os, re, statistics, subprocess, sys, tempfile, threading, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
MARK = "first frame shown"


def build(project, configuration="Release"):
    subprocess.run(["dotnet", "build", "-c", configuration, "-v", "q", "-nologo", os.path.join(ROOT, project)],
                   check=True, stdout=subprocess.DEVNULL)


def xvfb():
    r, w = os.pipe()
    proc = subprocess.Popen(["Xvfb", "-displayfd", str(w), "-screen", "0", "1280x1024x24", "-nolisten", "tcp"],
                            pass_fds=[w], stderr=subprocess.DEVNULL)
    os.close(w)
    display = os.read(r, 32).decode().strip()
    os.close(r)
    return proc, ":" + display


def first_frame(cmd, env, limit=30.0, jit=None):
    """Seconds from start to the first-frame line; the process is then ended. With a list in
    jit, the launcher's count of methods compiled at run time is added to it."""
    start = time.monotonic()
    proc = subprocess.Popen(cmd, env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    try:
        for line in proc.stdout:
            if MARK in line:
                seconds = time.monotonic() - start
                if jit is not None:
                    # The next line, when it comes at once (older builds do not print it).
                    box = []
                    reader = threading.Thread(target=lambda: box.append(proc.stdout.readline()), daemon=True)
                    reader.start()
                    reader.join(2)
                    m = re.search(r"start-up JIT: (\d+) methods", box[0] if box else "")
                    if m:
                        jit.append(int(m.group(1)))
                return seconds
            if time.monotonic() - start > limit:
                break
        raise RuntimeError(f"no first frame from {cmd[0]} (exit {proc.poll()})")
    finally:
        proc.terminate()
        try:
            proc.wait(10)
        except subprocess.TimeoutExpired:
            proc.kill()
            proc.wait()


def main():
    args = sys.argv[1:]
    runs = int(args.pop(0)) if args and args[0].isdigit() else 9
    builds = {"launcher": os.path.join(ROOT, "src/App/bin/Debug/net10.0"),
              "launcher Rel": os.path.join(ROOT, "src/App/bin/Release/net10.0")}
    for a in args:
        name, _, path = a.partition("=")
        builds[name] = os.path.abspath(path)
    build("src/App/App.csproj", "Debug")
    build("src/App/App.csproj")
    build("bench/BareWindow/BareWindow.csproj")
    sides = {"bare window": [os.path.join(ROOT, "bench/BareWindow/bin/Release/net10.0/corvane-bare-window")]}
    for name, path in builds.items():
        sides[name] = [os.path.join(path, "corvane"), "--data-dir", tempfile.mkdtemp(prefix="corvane-startup-"),
                       "--log-output", "All", "--exit-after", "60"]
    server, display = xvfb()
    env = dict(os.environ, DISPLAY=display)
    try:
        # Populate each data folder: the content built and published once.
        for name in builds:
            first_frame(sides[name], env, limit=120)
        time.sleep(1)
        times = {name: [] for name in sides}
        jits = {name: [] for name in builds}
        for _ in range(runs):
            for name, cmd in sides.items():
                times[name].append(first_frame(cmd, env, jit=jits.get(name)))
    finally:
        server.terminate()
        server.wait()
    print(f"time to first frame, {runs} runs each, alternating, one Xvfb")
    print(f"{'':14} {'best':>8} {'median':>8} {'ratio':>7} {'JIT methods':>12}")
    base = statistics.median(times["bare window"])
    for name, t in times.items():
        jit = f"{statistics.median(jits[name]):12.0f}" if jits.get(name) else ""
        print(f"{name:14} {min(t):7.3f}s {statistics.median(t):7.3f}s {statistics.median(t) / base:6.2f}x {jit}")
    print("ratio: median against the bare window's median (goal: at most 2x)")


if __name__ == "__main__":
    main()
