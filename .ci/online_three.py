#!/usr/bin/env python3
"""Three processes on loopback: our local server with datagram faults and two headless games, each clicking its way
through its own menus to the friendly's online match (the pointer driver) and steering its side from its own key
script. Both games must print one final hash, equal to the straight run of the pairs the server relayed. Each of the
three writes its state hash at every input frame (--frame-hashes): where two of them differ, the first input frame at
which they part is named.

  online_three.py APP_DLL SERVER_DLL OUT_DIR [--shots]

With --shots the two games run in windows (each under its own xvfb-run) along the same road and each takes a
screenshot a few seconds into the online match (OUT_DIR/a.png, b.png), then quits; nothing is compared.
Exit 0 when the hashes agree (or both shots are taken), 1 otherwise; every failure says what and where.
"""
import os
import re
import subprocess
import sys
import time

from online_rig import game_env, start_server, stop

TIMEOUT_S = 300
KEYS = [
    "Right@100-400,D@380-390,Up@500-900,S@905-910,Left@1000-1400,A@1405-1410",
    "Left@120-450,S@460-465,Down@600-1000,W@1010-1015,Right@1100-1500,D@1505-1510",
]


def frame_hashes(path):
    hashes = {}
    try:
        with open(path) as f:
            for line in f:
                frame, h = line.split()
                hashes[int(frame)] = h
    except (OSError, ValueError):
        pass
    return hashes


def parting(out, x, y):
    """Where the input-frame hashes of two runs first differ, as a clause of the failure message."""
    hx, hy = frame_hashes(os.path.join(out, x + ".hashes")), frame_hashes(os.path.join(out, y + ".hashes"))
    if not hx or not hy:
        return ""
    for frame in sorted(set(hx) & set(hy)):
        if hx[frame] != hy[frame]:
            return f"; {x} and {y} part at input frame {frame} (match time {frame * 30} ms): {hx[frame]} against {hy[frame]}"
    return f"; {x} and {y} agree on the {len(set(hx) & set(hy))} input frames both played ({len(hx)} and {len(hy)})"


def main(argv):
    if len(argv) < 4:
        print(__doc__)
        return 2
    app, server_dll, out = argv[1], argv[2], argv[3]
    shots = "--shots" in argv
    os.makedirs(out, exist_ok=True)
    server, port = start_server(server_dll, out, "--delay-ms", "20", "--loss", "0.1", "--reorder", "0.1", "--net-seed", "3")
    games = []
    try:
        if port is None:
            return 1
        for i, name in enumerate(["a", "b"]):
            env = game_env("online-" + name + "-")
            args = ["dotnet", app, "--startup", "--agree", "--menu-match", "1,2,online,15", "--login-server", "127.0.0.1:" + port,
                    "--user", KEYS[i], "--pairs-out", os.path.join(out, name + ".pairs")]
            if not shots:
                args += ["--frame-hashes", os.path.join(out, name + ".hashes")]
            if shots:
                args = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24"] + args + ["--shot-at", "match", "--screenshot", os.path.join(out, name + ".png")]
            else:
                args.insert(2, "--headless")
            games.append(subprocess.Popen(args, env=env, stdin=subprocess.DEVNULL,
                                          stdout=open(os.path.join(out, name + ".log"), "w"),
                                          stderr=open(os.path.join(out, name + ".err"), "w")))
        deadline = time.time() + TIMEOUT_S
        while any(g.poll() is None for g in games) and time.time() < deadline:
            time.sleep(0.5)
        if any(g.poll() is None for g in games):
            print(f"the online match did not end within {TIMEOUT_S} s (logs in {out})")
            return 1
        if shots:
            for name, g in zip(["a", "b"], games):
                png = os.path.join(out, name + ".png")
                if g.returncode != 0 or subprocess.run(["python3", os.path.join(os.path.dirname(__file__), "check_png.py"), png]).returncode != 0:
                    print(f"game {name} took no picture of the online match (exit {g.returncode}; logs in {out})")
                    return 1
            print("online match shots ok: both windows mid-match")
            return 0
        hashes = []
        for name, g in zip(["a", "b"], games):
            text = open(os.path.join(out, name + ".log")).read()
            h = re.findall(r"^hash ([0-9a-f]{16})$", text, re.M)
            side = re.search(r"^online match: side (\d)", text, re.M)
            if g.returncode != 0 or not h or not side or not text.rstrip().endswith("back at main menu"):
                print(f"game {name} did not play the online match to its end (exit {g.returncode}): {text.strip().splitlines()[-1:]}")
                return 1
            hashes.append((h[-1], side.group(1)))
        straight = subprocess.run(["dotnet", app, "--headless", "--match", "--online-pairs", os.path.join(out, "a.pairs"),
                                   "--frame-hashes", os.path.join(out, "straight.hashes")],
                                  capture_output=True, text=True, timeout=TIMEOUT_S)
        with open(os.path.join(out, "straight.log"), "w") as f:
            f.write(straight.stdout + straight.stderr)
        sh = re.findall(r"^hash ([0-9a-f]{16})$", straight.stdout, re.M)
        straight_hash = sh[-1] if straight.returncode == 0 and sh else "none: " + (straight.stderr.strip().splitlines() or ["?"])[-1]
        (ha, sa), (hb, sb) = hashes
        if {sa, sb} != {"0", "1"}:
            print(f"the server gave the games sides {sa} and {sb}")
            return 1
        if ha != hb:
            print(f"online three processes differ: game a {ha}, game b {hb}{parting(out, 'a', 'b')}")
            return 1
        if ha != straight_hash:
            print(f"online three processes differ: both games end in hash {ha} (sides {sa} and {sb}), the straight run of their pairs "
                  f"in {straight_hash}{parting(out, 'a', 'straight')} (logs in {out})")
            return 1
        print(f"online three processes ok: both games and the straight run end in hash {ha} (sides {sa} and {sb})")
        return 0
    finally:
        stop(games, server)


if __name__ == "__main__":
    sys.exit(main(sys.argv))
