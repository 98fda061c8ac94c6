#!/usr/bin/env python3
"""Start a program and time, from the moment it is started, until a top-level window whose name starts with NAME is
mapped (viewable) on $DISPLAY; optionally keep it running a while and report its peak resident memory.

    window-start.py NAME [--hold SECONDS] -- COMMAND [ARGS...]

Prints "mapped MS ms" (or "not mapped"), and with --hold "peak resident MIB MiB" after that many seconds; then ends
the program. Polls the X server through libX11 about every millisecond."""
import ctypes, ctypes.util, os, signal, subprocess, sys, time

def main():
    args = sys.argv[1:]
    if "--" not in args or len(args) < 3:
        print(__doc__.strip(), file=sys.stderr); return 2
    cut = args.index("--")
    name, opts, cmd = args[0].encode(), args[1:cut], args[cut + 1:]
    hold = float(opts[opts.index("--hold") + 1]) if "--hold" in opts else 0.0
    x = ctypes.cdll.LoadLibrary(ctypes.util.find_library("X11"))
    x.XOpenDisplay.restype = ctypes.c_void_p
    x.XDefaultRootWindow.restype = ctypes.c_ulong
    x.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
    x.XQueryTree.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.c_ulong),
                             ctypes.POINTER(ctypes.POINTER(ctypes.c_ulong)), ctypes.POINTER(ctypes.c_uint)]
    x.XFree.argtypes = [ctypes.c_void_p]
    d = x.XOpenDisplay(None)
    if not d:
        print("cannot open the display", file=sys.stderr); return 2
    root = x.XDefaultRootWindow(d)
    # Windows come and go while the tree is walked: a query about one already gone is not fatal.
    handler_type = ctypes.CFUNCTYPE(ctypes.c_int, ctypes.c_void_p, ctypes.c_void_p)
    ignore = handler_type(lambda _d, _e: 0)
    x.XSetErrorHandler(ignore)

    def windows(w, depth):
        r, p = ctypes.c_ulong(), ctypes.c_ulong()
        kids, n = ctypes.POINTER(ctypes.c_ulong)(), ctypes.c_uint()
        if not x.XQueryTree(d, w, ctypes.byref(r), ctypes.byref(p), ctypes.byref(kids), ctypes.byref(n)): return []
        out = [kids[i] for i in range(n.value)]
        if kids: x.XFree(kids)
        if depth > 0:
            for k in list(out): out += windows(k, depth - 1)
        return out

    class XWindowAttributes(ctypes.Structure):
        _fields_ = [("x", ctypes.c_int), ("y", ctypes.c_int), ("width", ctypes.c_int), ("height", ctypes.c_int),
                    ("border_width", ctypes.c_int), ("depth", ctypes.c_int), ("visual", ctypes.c_void_p),
                    ("root", ctypes.c_ulong), ("class_", ctypes.c_int), ("bit_gravity", ctypes.c_int),
                    ("win_gravity", ctypes.c_int), ("backing_store", ctypes.c_int), ("backing_planes", ctypes.c_ulong),
                    ("backing_pixel", ctypes.c_ulong), ("save_under", ctypes.c_int), ("colormap", ctypes.c_ulong),
                    ("map_installed", ctypes.c_int), ("map_state", ctypes.c_int), ("all_event_masks", ctypes.c_long),
                    ("your_event_mask", ctypes.c_long), ("do_not_propagate_mask", ctypes.c_long),
                    ("override_redirect", ctypes.c_int), ("screen", ctypes.c_void_p)]
    x.XGetWindowAttributes.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(XWindowAttributes)]

    class XTextProperty(ctypes.Structure):
        _fields_ = [("value", ctypes.c_void_p), ("encoding", ctypes.c_ulong), ("format", ctypes.c_int), ("nitems", ctypes.c_ulong)]
    x.XGetWMName.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(XTextProperty)]

    def mapped():
        # WM_NAME may be typed STRING or UTF8_STRING; its bytes are compared either way.
        for w in windows(root, 1):
            t = XTextProperty()
            if x.XGetWMName(d, w, ctypes.byref(t)) and t.value:
                ok = ctypes.string_at(t.value, t.nitems).startswith(name)
                x.XFree(t.value)
                if ok:
                    a = XWindowAttributes()
                    if x.XGetWindowAttributes(d, w, ctypes.byref(a)) and a.map_state == 2: return True
        return False

    if mapped():
        print("a window of that name is already mapped", file=sys.stderr); return 2
    t0 = time.monotonic()
    p = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, start_new_session=True)
    ms = None
    while time.monotonic() - t0 < 20 and p.poll() is None:
        if mapped():
            ms = (time.monotonic() - t0) * 1000; break
        time.sleep(0.001)
    print(f"mapped {ms:.0f} ms" if ms is not None else "not mapped")
    if hold > 0 and p.poll() is None:
        time.sleep(hold)
        try:
            with open(f"/proc/{p.pid}/status") as f:
                for line in f:
                    if line.startswith("VmHWM:"): print(f"peak resident {int(line.split()[1]) / 1024:.1f} MiB")
        except OSError: pass
    if p.poll() is None:
        p.send_signal(signal.SIGTERM)
        try: p.wait(5)
        except subprocess.TimeoutExpired: p.kill(); p.wait()
    return 0

sys.exit(main())
