"""What the online checks share: our local server on ports of the system's choosing, a fresh data folder for each
game, and the teardown that leaves no process behind (a stopped one is woken first, so that it can be ended)."""
import os
import re
import signal
import subprocess
import tempfile
import time

PORTS_WAIT_S = 60


def start_server(server_dll, out, *args):
    """The server with its log in OUT/server.log, and the login port it printed (None, the reason said, if none came)."""
    log_path = os.path.join(out, "server.log")
    server = subprocess.Popen(["dotnet", server_dll, "--login-port", "0", "--game-port", "0", "--match-port", "0", *args],
                              stdin=subprocess.DEVNULL, stdout=open(log_path, "w"), stderr=subprocess.STDOUT)
    deadline = time.time() + PORTS_WAIT_S
    while time.time() < deadline:
        time.sleep(0.2)
        with open(log_path) as f:
            m = re.search(r"^login (\d+) game", f.read(), re.M)
        if m:
            return server, m.group(1)
        if server.poll() is not None:
            print("the server stopped before it gave its ports")
            return server, None
    print(f"the server gave no ports within {PORTS_WAIT_S} s")
    return server, None


def game_env(prefix):
    """The environment of a game with a data folder of its own, as on a first start."""
    home = tempfile.mkdtemp(prefix=prefix)
    return dict(os.environ, XDG_DATA_HOME=home + "/data", XDG_CONFIG_HOME=home + "/config", XDG_CACHE_HOME=home + "/cache")


def stop(games, server):
    for p in games + [server]:
        if p.poll() is None:
            p.send_signal(signal.SIGCONT)
    for g in games:
        if g.poll() is None:
            g.kill()
    if server.poll() is None:
        server.terminate()
        try:
            server.wait(10)
        except subprocess.TimeoutExpired:
            server.kill()
