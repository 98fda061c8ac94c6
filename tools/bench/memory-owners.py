#!/usr/bin/env python3
"""Resident memory of a running process by owner, from /proc/PID/smaps: each shared library's pages (the
software renderer's code is libLLVM and swrast_dri), the C heap (raylib's and Mesa's buffers, texture storage of
the software renderer), other anonymous maps (the .NET heap, malloc's large blocks, GPU buffers), stacks.

    memory-owners.py PID"""
import collections, re, sys

def main():
    if len(sys.argv) != 2: print(__doc__.strip(), file=sys.stderr); return 2
    pid = sys.argv[1]
    rss = collections.Counter()
    name = None
    with open(f"/proc/{pid}/smaps") as f:
        for line in f:
            m = re.match(r"^[0-9a-f]+-[0-9a-f]+ \S+ \S+ \S+ \d+\s*(.*)$", line)
            if m:
                path = m.group(1).strip()
                if not path: name = "anonymous maps"
                elif path == "[heap]": name = "C heap (brk)"
                elif path.startswith("[stack") : name = "stacks"
                elif path.startswith("["): name = path
                else:
                    base = path.rsplit("/", 1)[-1]
                    name = re.sub(r"\.so.*$", ".so", base) if ".so" in base else base
                continue
            if line.startswith("Rss:"): rss[name] += int(line.split()[1])
    total = sum(rss.values())
    print(f"total resident {total / 1024:.1f} MiB")
    for n, kb in rss.most_common(14):
        print(f"  {kb / 1024:7.1f} MiB  {n}")
    rest = total - sum(kb for _, kb in rss.most_common(14))
    print(f"  {rest / 1024:7.1f} MiB  everything else")
    return 0

sys.exit(main())
