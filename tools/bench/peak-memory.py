#!/usr/bin/env python3
"""Peak and mean resident memory of a program, sampled every 5 ms from /proc/PID/statm (VmHWM is no peak here: the
pages the system drops lower it again). Prints the peak of every 10 s, then the run's peak and mean.

    peak-memory.py SECONDS -- COMMAND [ARG...]

Run it for two programs at once (one under each) to compare them under the same load; give each its own
MESA_SHADER_CACHE_DIR, warmed by an earlier run, since a run that finds its shaders compiled is 3-4 MiB smaller."""
import os, subprocess, sys, time


def main():
    if len(sys.argv) < 4 or sys.argv[2] != "--":
        print(__doc__.strip(), file=sys.stderr)
        return 2
    seconds = float(sys.argv[1])
    p = subprocess.Popen(sys.argv[3:], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    page_kb = os.sysconf("SC_PAGE_SIZE") / 1024
    start = time.time()
    peaks, total, count = {}, 0.0, 0
    with open(f"/proc/{p.pid}/statm") as statm:
        while time.time() - start < seconds and p.poll() is None:
            try:
                statm.seek(0)
                mib = int(statm.read().split()[1]) * page_kb / 1024
            except (OSError, ValueError, IndexError):
                break
            if mib <= 0:
                break
            b = int((time.time() - start) // 10)
            peaks[b] = max(peaks.get(b, 0.0), mib)
            total += mib
            count += 1
            time.sleep(0.005)
    if p.poll() is None:
        p.kill()
    p.wait()
    if count == 0:
        print("the program ended before it could be measured", file=sys.stderr)
        return 1
    print("peak of each 10 s (MiB):", " ".join(f"{peaks[b]:.1f}" for b in sorted(peaks)))
    print(f"peak {max(peaks.values()):.1f} MiB, mean {total / count:.1f} MiB over {count} samples")
    return 0


sys.exit(main())
