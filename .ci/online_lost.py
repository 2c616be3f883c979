#!/usr/bin/env python3
"""An online match that loses its server or its opponent: our local server and two headless games, each clicking its
way through its own menus to the friendly's online match (the pointer driver). A few seconds into the match the server
is killed (--lose server) or the second game is (--lose peer), or either is stopped without closing anything
(--lose server-hang, peer-hang); the first game must show the overlay's dialog, end its match and be back at the
login panel within BOUND_S seconds. With --lose desync the second game sends its check values off by one: both games
must log the input frame and both values and end so.

  online_lost.py APP_DLL SERVER_DLL OUT_DIR --lose server|peer|server-hang|peer-hang|desync

Exit 0 when the survivor ended that way in time, 1 otherwise; every failure says what and where.
"""
import os
import re
import signal
import subprocess
import sys
import time

from online_rig import game_env, start_server, stop

START_S = 180
BOUND_S = 30
PLAY_S = 5


def ended_out_of_step(games, out):
    """Both games end by the server's word that their check values differ, each naming the frame and both values."""
    started = time.time()
    while any(g.poll() is None for g in games) and time.time() - started < BOUND_S:
        time.sleep(0.2)
    found = []
    for name, g in zip(["a", "b"], games):
        lines = open(os.path.join(out, name + ".log")).read().strip().splitlines()
        if g.poll() is None or g.returncode != 0 or not lines or not re.match(
                r"online match lost: desync at input frame \d+ \(match time \d+ ms\): this game's check value \d+, the other game's \d+; ", lines[-1]):
            print(f"game {name} did not end by the desync within {BOUND_S} s (exit {g.poll()}): {lines[-2:]} (logs in {out})")
            return 1
        found.append(lines[-1])
    print(f"online desync ok: both games ended in {time.time() - started:.1f} s: {found[0]}")
    return 0


def main(argv):
    if len(argv) < 6 or argv[4] != "--lose" or argv[5] not in ("server", "peer", "server-hang", "peer-hang", "desync"):
        print(__doc__)
        return 2
    app, server_dll, out, lose = argv[1], argv[2], argv[3], argv[5]
    os.makedirs(out, exist_ok=True)
    server, port = start_server(server_dll, out)
    server_log = os.path.join(out, "server.log")
    games = []
    try:
        if port is None:
            return 1
        for name in ["a", "b"]:
            env = game_env("online-lost-" + name + "-")
            skew = ["--skew-checks"] if lose == "desync" and name == "b" else []
            games.append(subprocess.Popen(
                ["dotnet", app, "--headless", "--startup", "--agree", "--menu-match", "1,2,online,15", "--login-server", "127.0.0.1:" + port] + skew,
                env=env, stdin=subprocess.DEVNULL, stdout=open(os.path.join(out, name + ".log"), "w"),
                stderr=open(os.path.join(out, name + ".err"), "w")))
        # Both games are in the match once the server relays their inputs.
        deadline = time.time() + START_S
        while time.time() < deadline and not re.search(r"^match: .* against ", open(server_log).read(), re.M):
            if any(g.poll() is not None for g in games):
                print(f"a game stopped before the match began (logs in {out})")
                return 1
            time.sleep(0.5)
        if lose == "desync":
            return ended_out_of_step(games, out)
        time.sleep(PLAY_S)
        if any(g.poll() is not None for g in games):
            print(f"a game stopped before the kill (logs in {out})")
            return 1
        killed = server if lose.startswith("server") else games[1]
        killed.send_signal(signal.SIGSTOP if lose.endswith("-hang") else signal.SIGKILL)
        killed_at = time.time()
        a = games[0]
        while a.poll() is None and time.time() - killed_at < BOUND_S:
            time.sleep(0.2)
        took = time.time() - killed_at
        text = open(os.path.join(out, "a.log")).read()
        if a.poll() is None:
            print(f"the {lose} killed, the survivor had not ended {BOUND_S} s later: {text.strip().splitlines()[-1:]} (logs in {out})")
            return 1
        lines = text.strip().splitlines()
        if a.returncode != 0 or not lines or not lines[-1].startswith("online match lost"):
            print(f"the {lose} killed, the survivor ended otherwise (exit {a.returncode}): {lines[-3:]} (logs in {out})")
            return 1
        print(f"online {lose} lost ok: the survivor ended in {took:.1f} s: {lines[-1]}")
        return 0
    finally:
        stop(games, server)


if __name__ == "__main__":
    sys.exit(main(sys.argv))
