#!/usr/bin/env python3
"""Memory, page faults and processor time of two window programs, run in turn (A B A B ...), each on an X server
of its own (a fresh Xvfb per run) and with a shader cache of its own (warmed by a short first run that is not
counted). Each round has a play phase and an idle phase for each program.

    side-by-side.py [--runs N] [--play SECONDS] [--idle SECONDS] [--display N] [--out FILE] \\
        --a NAME 'PLAY COMMAND' 'IDLE COMMAND' [--a-drive KIND] \\
        --b NAME 'PLAY COMMAND' 'IDLE COMMAND' [--b-drive KIND]

Commands are split as a shell splits words; "{data}" in them becomes a fresh folder of the run and "{home}" a
fresh HOME copied from the folder given by --a-home / --b-home (for programs that keep their settings there).
KIND "mouse" plays a mouse-tilted game from the outside: a click every few seconds (to start, to retry) and
small random mouse moves in between, through xdotool.

Every 50 ms the program's /proc/PID/smaps_rollup gives its private set (USS = Private_Clean + Private_Dirty),
its proportional set (PSS) and its resident set (RSS); /proc/PID/stat gives minor and major page faults and
processor time. Per phase it prints the mean and the peak of each set over the whole phase, and faults per
second and processor cores (processor seconds per wall second) over the steady part (after --settle seconds).
At the end, each figure's median over the runs and B's median beside A's (the ratio A/B)."""
import argparse, os, random, shlex, shutil, signal, socket, statistics, subprocess, sys, tempfile, time

TICK = os.sysconf("SC_CLK_TCK")


def rollup(pid):
    uss = pss = rss = 0
    with open(f"/proc/{pid}/smaps_rollup") as f:
        for line in f:
            k, _, v = line.partition(":")
            if k in ("Private_Clean", "Private_Dirty"): uss += int(v.split()[0])
            elif k == "Pss": pss = int(v.split()[0])
            elif k == "Rss": rss = int(v.split()[0])
    return uss / 1024, pss / 1024, rss / 1024


def stat(pid):
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    # After the name: state is field 3; minflt 10, majflt 12, utime 14, stime 15 (1-based in proc(5)).
    return int(fields[7]), int(fields[9]), (int(fields[11]) + int(fields[12])) / TICK


def answers(display):
    """Whether an X server takes connections on the display's socket (a socket file left behind does not)."""
    s = socket.socket(socket.AF_UNIX, socket.SOCK_STREAM)
    try:
        s.connect(f"/tmp/.X11-unix/X{display}")
        return True
    except OSError:
        return False
    finally:
        s.close()


def start_xvfb(display):
    for _ in range(100):
        if not answers(display): break
        time.sleep(0.05)
    else:
        raise SystemExit(f"display :{display} is taken by another X server")
    p = subprocess.Popen(["Xvfb", f":{display}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"],
                         stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    for _ in range(200):
        if answers(display): return p
        if p.poll() is not None: break
        time.sleep(0.05)
    p.kill(); raise SystemExit(f"Xvfb :{display} did not start")


def drive_mouse(env, rng):
    """One step of play from the outside: usually a small move, now and then a click."""
    if rng.random() < 0.04:
        subprocess.run(["xdotool", "click", "1"], env=env, stderr=subprocess.DEVNULL)
    else:
        dx, dy = rng.randint(-12, 12), rng.randint(-12, 12)
        subprocess.run(["xdotool", "mousemove_relative", "--", str(dx), str(dy)], env=env, stderr=subprocess.DEVNULL)


def run_phase(command, seconds, settle, display, cache, home_from, drive, seed):
    work = tempfile.mkdtemp(prefix="side-by-side-")
    data = os.path.join(work, "data"); os.makedirs(data)
    home = os.path.join(work, "home")
    if home_from: shutil.copytree(home_from, home)
    else: os.makedirs(home)
    argv = [a.replace("{data}", data).replace("{home}", home) for a in shlex.split(command)]
    env = dict(os.environ, DISPLAY=f":{display}", MESA_SHADER_CACHE_DIR=cache, HOME=home)
    xvfb = start_xvfb(display)
    rng = random.Random(seed)
    samples = []
    try:
        p = subprocess.Popen(argv, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, start_new_session=True)
        t0 = time.monotonic()
        steady = None
        next_drive = t0 + 3.0
        while p.poll() is None:
            now = time.monotonic()
            if now - t0 >= seconds: break
            try:
                uss, pss, rss = rollup(p.pid)
                minf, majf, cpu = stat(p.pid)
            except (OSError, ValueError, IndexError):
                break
            samples.append((uss, pss, rss))
            if steady is None and now - t0 >= settle: steady = (now, minf, majf, cpu)
            last = (now, minf, majf, cpu)
            if drive == "mouse" and now >= next_drive:
                drive_mouse(env, rng)
                next_drive = now + 0.1
            time.sleep(0.05)
        ended_early = p.poll() is not None
        if p.poll() is None:
            os.killpg(p.pid, signal.SIGKILL)
        p.wait()
    finally:
        xvfb.terminate(); xvfb.wait()
        shutil.rmtree(work, ignore_errors=True)
    if not samples or steady is None or last[0] <= steady[0]:
        return None
    wall = last[0] - steady[0]
    col = lambda i: [s[i] for s in samples]
    return {
        "uss_mean": statistics.fmean(col(0)), "uss_peak": max(col(0)),
        "pss_mean": statistics.fmean(col(1)), "pss_peak": max(col(1)),
        "rss_mean": statistics.fmean(col(2)), "rss_peak": max(col(2)),
        "minflt_s": (last[1] - steady[1]) / wall, "majflt_s": (last[2] - steady[2]) / wall,
        "cores": (last[3] - steady[3]) / wall, "early": ended_early,
    }


FIGURES = [("uss_mean", "USS mean MiB"), ("uss_peak", "USS peak MiB"), ("pss_mean", "PSS mean MiB"),
           ("pss_peak", "PSS peak MiB"), ("rss_mean", "RSS mean MiB"), ("rss_peak", "RSS peak MiB"),
           ("minflt_s", "minor faults/s"), ("majflt_s", "major faults/s"), ("cores", "CPU cores")]


def line(name, phase, r):
    if r is None: return f"{name} {phase}: no figures (the program ended before its steady part)"
    text = ", ".join(f"{label} {r[key]:.2f}" for key, label in FIGURES)
    return f"{name} {phase}: {text}" + (" (ended early)" if r["early"] else "")


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--runs", type=int, default=3)
    ap.add_argument("--play", type=float, default=300)
    ap.add_argument("--idle", type=float, default=45)
    ap.add_argument("--settle", type=float, default=30, help="seconds of each phase left out of faults and CPU")
    ap.add_argument("--warmup", type=float, default=20)
    ap.add_argument("--display", type=int, default=99, help="the X display number to use (one at a time)")
    ap.add_argument("--out", help="also append every line to this file")
    for s in ("a", "b"):
        ap.add_argument(f"--{s}", nargs=3, metavar=("NAME", "PLAY", "IDLE"), required=True)
        ap.add_argument(f"--{s}-drive", choices=["none", "mouse"], default="none")
        ap.add_argument(f"--{s}-home", help="a folder copied as HOME for each run")
    o = ap.parse_args()
    out = open(o.out, "a") if o.out else None

    def say(text):
        print(text, flush=True)
        if out: out.write(text + "\n"); out.flush()

    caches = {s: tempfile.mkdtemp(prefix=f"side-by-side-cache-{s}-") for s in ("a", "b")}
    progs = {s: (getattr(o, s), getattr(o, f"{s}_drive"), getattr(o, f"{s}_home")) for s in ("a", "b")}
    say(f"side by side: {o.runs} runs, play {o.play:.0f} s, idle {o.idle:.0f} s, steady after {o.settle:.0f} s, sampled every 50 ms")
    for s, ((name, play, idle), drive, home) in progs.items():
        say(f"  {s} = {name}: play `{play}`, idle `{idle}`, drive {drive}")
        run_phase(play, o.warmup, 0, o.display, caches[s], home, drive, 0)
    results = {(s, ph): [] for s in ("a", "b") for ph in ("play", "idle")}
    for run in range(o.runs):
        for phase, seconds in (("play", o.play), ("idle", o.idle)):
            for s, ((name, play, idle), drive, home) in progs.items():
                r = run_phase(play if phase == "play" else idle, seconds, min(o.settle, seconds / 3), o.display,
                              caches[s], home, drive if phase == "play" else "none", run + 1)
                say(f"run {run + 1} " + line(name, phase, r))
                if r: results[(s, phase)].append(r)
    for phase in ("play", "idle"):
        ra, rb = results[("a", phase)], results[("b", phase)]
        if not ra or not rb: continue
        say(f"median over runs, {phase}:")
        for key, label in FIGURES:
            ma, mb = statistics.median(r[key] for r in ra), statistics.median(r[key] for r in rb)
            ratio = f"{ma / mb:.2f}x" if mb > 0 else "-"
            say(f"  {label:16} {progs['a'][0][0]} {ma:8.2f}   {progs['b'][0][0]} {mb:8.2f}   a/b {ratio}")
    for c in caches.values(): shutil.rmtree(c, ignore_errors=True)
    return 0


sys.exit(main())
