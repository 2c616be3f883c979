#!/usr/bin/env python3
"""The whole headless match over seeds 1-5, AI against AI, judged as a player would: one line per condition.

Usage: match-acceptance.py [APP.dll] [--seeds 1,2,3,4,5]
Each condition prints "ok" or "FAILED" with its figures. Exit 1 when any condition fails.
"""
import concurrent.futures
import re
import subprocess
import sys


def run(app, seed):
    p = subprocess.run(["dotnet", app, "--headless", "--match", "--seed", str(seed)],
                       capture_output=True, text=True, timeout=1800)
    return seed, p.returncode, p.stdout, p.stderr


def pair(text, label):
    m = re.search(r"^" + re.escape(label) + r" (\d+)-(\d+)", text, re.M)
    return (int(m.group(1)), int(m.group(2))) if m else None


def metres(s):
    return round(float(s) * 100)


def parse(seed, rc, out, err):
    r = {"seed": seed, "rc": rc, "err": err.strip().splitlines()[-1] if err.strip() else ""}
    for key, label in [("score", "score"), ("possession", "possession"), ("shots", "shots"), ("fouls", "fouls"),
                       ("corners", "corners")]:
        r[key] = pair(out, label)
    m = re.search(r"^restarts: (.*)$", out, re.M)
    r["restarts"] = {k.strip(): int(v) for k, v in re.findall(r"([a-z -]+) (\d+)", m.group(1))} if m else None
    m = re.search(r"^halves: first ended at (\d+) ms of (\d+), second at (\d+) ms of (\d+); (.*)$", out, re.M)
    r["halves"] = (int(m.group(1)), int(m.group(2)), int(m.group(3)), int(m.group(4)), m.group(5)) if m else None
    m = re.search(r"^beyond the lines: touch line (-?[\d.]+) m .*?, goal line (-?[\d.]+) m .*?; "
                  r"boards (-?[\d.]+) m and (-?[\d.]+) m beyond them$", out, re.M)
    # in centimetres: furthest beyond the touch lines, the goal lines; the boards beyond each
    r["lines"] = tuple(metres(m.group(i)) for i in range(1, 5)) if m else None
    m = re.search(r"^hash ([0-9a-f]{16})$", out, re.M)
    r["hash"] = m.group(1) if m else None
    return r


def main(argv):
    app = "src/App/bin/Release/net10.0/App.dll"
    seeds = [1, 2, 3, 4, 5]
    args = list(argv)
    while args:
        a = args.pop(0)
        if a == "--seeds":
            seeds = [int(s) for s in args.pop(0).split(",")]
        else:
            app = a
    with concurrent.futures.ThreadPoolExecutor(max_workers=len(seeds)) as pool:
        results = sorted((parse(*f.result()) for f in [pool.submit(run, app, s) for s in seeds]), key=lambda r: r["seed"])

    for r in results:
        rs = r["restarts"] or {}
        print(f"seed {r['seed']}: score {fmt(r['score'])}, possession {fmt(r['possession'])} %, shots {fmt(r['shots'])}, "
              f"fouls {fmt(r['fouls'])}, throw-ins {rs.get('throw-in', '?')}, goal kicks {rs.get('goal kick', '?')}, "
              f"corners {rs.get('corner', '?')}, beyond touch/goal line {cm(r, 0)}/{cm(r, 1)} m, hash {r['hash']}")

    failed = []

    def judge(name, good, figures):
        if good:
            print(f"ok: {name}: {figures}")
        else:
            print(f"FAILED: {name}: {figures}")
            failed.append(name)

    def per(f):
        return ", ".join(f"{r['seed']}: {f(r)}" for r in results)

    def halves_ok(r):
        h = r["halves"]
        return r["rc"] == 0 and h is not None and h[0] >= h[1] and h[2] >= h[3] and h[4] == "final whistle"

    judge("every match plays both halves to the final whistle", all(halves_ok(r) for r in results),
          per(lambda r: f"halves ended at {r['halves'][0]}/{r['halves'][1]} and {r['halves'][2]}/{r['halves'][3]} ms, {r['halves'][4]}"
              if r["halves"] else f"no result (exit {r['rc']}: {r['err']})"))
    judge("each team shoots in every match", all(r["shots"] and min(r["shots"]) > 0 for r in results), per(lambda r: fmt(r["shots"])))
    goals = [sum(r["score"]) for r in results if r["score"]]
    judge("goals within 0..10 per match, at least one over the five",
          len(goals) == len(results) and all(0 <= g <= 10 for g in goals) and sum(goals) >= 1,
          per(lambda r: fmt(r["score"])) + f"; {sum(goals)} in all")
    judge("possession within 30..70 %", all(r["possession"] and 30 <= r["possession"][0] <= 70 and 30 <= r["possession"][1] <= 70
                                            for r in results), per(lambda r: fmt(r["possession"])))
    for name, get in [("throw-ins", lambda r: (r["restarts"] or {}).get("throw-in")),
                      ("goal kicks", lambda r: (r["restarts"] or {}).get("goal kick")),
                      ("corners", lambda r: (r["restarts"] or {}).get("corner")),
                      ("fouls", lambda r: sum(r["fouls"]) if r["fouls"] else None)]:
        counts = [get(r) for r in results]
        judge(f"{name} occur", all(c is not None for c in counts) and sum(counts) > 0, per(lambda r: get(r)) + f"; {sum(c or 0 for c in counts)} in all")
    hashes = [r["hash"] for r in results]
    judge("the hashes differ", None not in hashes and len(set(hashes)) == len(hashes), ", ".join(str(h) for h in hashes))
    judge("no player leaves the boards",
          all(r["lines"] and r["lines"][0] < r["lines"][2] and r["lines"][1] < r["lines"][3] for r in results),
          per(lambda r: f"{cm(r, 0)} of {cm(r, 2)} m beyond a touch line, {cm(r, 1)} of {cm(r, 3)} m beyond a goal line"))
    return 1 if failed else 0


def fmt(p):
    return f"{p[0]}-{p[1]}" if p else "?"


def cm(r, i):
    return f"{r['lines'][i] / 100:.2f}" if r["lines"] else "?"


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
