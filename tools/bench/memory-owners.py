#!/usr/bin/env python3
"""A running process's memory by owner, from /proc/PID/smaps: each shared library (the software renderer's code
is libLLVM and swrast_dri), the executable, the C heap (raylib's and Mesa's buffers, texture storage of the
software renderer), other anonymous maps (the .NET heap, malloc's large blocks and arenas, the renderer's
threads' buffers), stacks. For each: the private set (USS: private clean + private dirty, what only this process
holds), the proportional set (PSS) and the resident set (RSS). Sorted by USS.

    memory-owners.py PID [ROWS]

With anonymous maps, the largest single maps are listed too, by size and USS, so that a managed heap region, a
malloc arena or a window-sized picture can be told apart."""
import collections, re, sys

FIELDS = ("Rss", "Pss", "Private_Clean", "Private_Dirty")


def main():
    if len(sys.argv) not in (2, 3): print(__doc__.strip(), file=sys.stderr); return 2
    pid = sys.argv[1]
    rows = int(sys.argv[2]) if len(sys.argv) == 3 else 16
    by_owner = collections.defaultdict(collections.Counter)
    anon = []
    name, current = None, None
    with open(f"/proc/{pid}/smaps") as f:
        for line in f:
            m = re.match(r"^([0-9a-f]+)-([0-9a-f]+) (\S+) \S+ \S+ \d+\s*(.*)$", line)
            if m:
                path = m.group(4).strip()
                if not path: name = "anonymous maps"
                elif path == "[heap]": name = "C heap (brk)"
                elif path.startswith("[stack"): name = "stacks"
                elif path.startswith("["): name = path
                else:
                    base = path.rsplit("/", 1)[-1]
                    name = re.sub(r"\.so.*$", ".so", base) if ".so" in base else base
                current = collections.Counter()
                if name == "anonymous maps":
                    anon.append((int(m.group(2), 16) - int(m.group(1), 16), m.group(3), current))
                continue
            key, _, value = line.partition(":")
            if key in FIELDS:
                kb = int(value.split()[0])
                by_owner[name][key] += kb
                current[key] += kb
    uss = lambda c: c["Private_Clean"] + c["Private_Dirty"]
    total = collections.Counter()
    for c in by_owner.values(): total.update(c)
    mib = lambda kb: f"{kb / 1024:7.1f}"
    print(f"total: USS {uss(total) / 1024:.1f} MiB, PSS {total['Pss'] / 1024:.1f} MiB, RSS {total['Rss'] / 1024:.1f} MiB")
    print(f"  {'USS':>7} {'PSS':>7} {'RSS':>7}  MiB")
    owners = sorted(by_owner.items(), key=lambda kv: -uss(kv[1]))
    for n, c in owners[:rows]:
        print(f"  {mib(uss(c))} {mib(c['Pss'])} {mib(c['Rss'])}  {n}")
    rest = collections.Counter()
    for _, c in owners[rows:]: rest.update(c)
    print(f"  {mib(uss(rest))} {mib(rest['Pss'])} {mib(rest['Rss'])}  everything else ({max(0, len(owners) - rows)} owners)")
    big = sorted(anon, key=lambda a: -uss(a[2]))[:10]
    if big:
        print("largest anonymous maps by USS (size, permissions, USS MiB):")
        for size, perms, c in big:
            print(f"  {size / 1048576:8.1f} MiB {perms}  {uss(c) / 1024:7.1f}")
    return 0


sys.exit(main())
