"""Best-time checks under load, from several loopback addresses (127.0.0.x), through real sockets.

Scenarios (each bounded in requests and time, loopback only):
  rate     N   best-time checks per second: N connections upload genuine wins back to back for a while
  flood        40 attacker threads from one address upload genuine wins without pause; honest players
               from another address upload one each, one after another: their success rate
  shared       20 honest players and one abuser on one address (the abuser floods the map list over 40
               connections); 150 players with kept-alive connections behind one address: success rates
  burst        100 genuine uploads at once (100 players, 100 maps) while the map list is read: how many
               are accepted and the map list's latency percentiles meanwhile
Usage: fair.py BASE_URL REPLAY_FILE SEC MAP_CODE SCENARIO [ARG]
"""
import base64, http.client, json, os, random, string, sys, threading, time, urllib.parse
from cryptography.hazmat.primitives import padding
from cryptography.hazmat.primitives.ciphers import Cipher, algorithms, modes

base, replay_file, sec, code, scenario = sys.argv[1:6]
arg = sys.argv[6] if len(sys.argv) > 6 else ""
url = urllib.parse.urlparse(base)
host, port = url.hostname, url.port
replay = open(replay_file).read().strip()
settings = json.load(open(os.path.join(os.path.dirname(__file__), "../../assets/client.json")))
key, iv = base64.b64decode(settings["aesKey"]), base64.b64decode(settings["aesIv"])
ALPHA = string.ascii_letters + string.digits


def sign(*parts):
    data = "".join(str(p) for p in parts).encode()
    p = padding.PKCS7(128).padder()
    data = p.update(data) + p.finalize()
    e = Cipher(algorithms.AES(key), modes.CBC(iv)).encryptor()
    return base64.b64encode(e.update(data) + e.finalize()).decode()


def salt():
    return "".join(random.choice(ALPHA) for _ in range(10))


class Client:
    """One kept-alive connection from a source address."""

    def __init__(self, source):
        self.source = source
        self.conn = None

    def request(self, method, path, form=None, headers=None):
        for attempt in range(2):
            try:
                if self.conn is None:
                    self.conn = http.client.HTTPConnection(host, port, timeout=120, source_address=(self.source, 0))
                body = urllib.parse.urlencode(form) if form is not None else None
                h = {"Content-Type": "application/x-www-form-urlencoded"} if form is not None else {}
                h.update(headers or {})
                self.conn.request(method, "/TowerTide/api/" + path, body=body, headers=h)
                r = self.conn.getresponse()
                text = r.read().decode("utf-8", "replace")
                if r.getheader("Connection", "").lower() == "close":
                    self.conn.close()
                    self.conn = None
                return r.status, text, r
            except (ConnectionError, http.client.HTTPException, OSError) as e:
                if self.conn is not None:
                    self.conn.close()
                self.conn = None
                if attempt == 1:
                    return 0, str(e), None

    def register(self, name):
        s = salt()
        status, text, r = self.request("POST", "player/register.php",
                                       [("name", name), ("version", "2.3"), ("salt", s), ("password", sign(name, s))],
                                       {"TowerTide-Want-Secret": "1"})
        assert status == 200, (status, text)
        return int(text), r.getheader("TowerTide-Secret")

    def upload_map(self, name, pid, secret):
        s = salt()
        status, text, _ = self.request("POST", "uploadMap.php",
                                       [("userName", name), ("id", pid), ("code", code), ("background", 0), ("salt", s),
                                        ("version", "2.3"), ("isFullsCode", ""), ("password", sign(name, pid, code, s))],
                                       {"TowerTide-Secret": secret})
        assert status == 200, (status, text)
        return max(m["id"] for m in json.loads(text))

    def score(self, name, pid, secret, map_id):
        return self.request("POST", "player/uploadScore.php",
                            [("salt", salt()), ("playerName", name), ("id", pid), ("sec", sec), ("version", "2.3"),
                             ("mapID", map_id), ("bestReplay", replay), ("password", sign(name, pid, sec, map_id))],
                            {"TowerTide-Secret": secret})


def players(prefix, n, source="127.0.0.1"):
    """n players, each with a map of its own (a copied best replay is refused, so one win per map)."""
    out = []
    for i in range(n):
        # a connection each, closed after: the setup stays within the per-connection and per-address limits
        c = Client(source)
        name = "%s%d" % (prefix, i)
        pid, secret = c.register(name)
        out.append((name, pid, secret, c.upload_map(name, pid, secret)))
        c.conn.close()
    return out


def pct(values, p):
    v = sorted(values)
    return v[min(len(v) - 1, int(len(v) * p / 100))] if v else float("nan")


def run_threads(fns):
    ts = [threading.Thread(target=f) for f in fns]
    for t in ts:
        t.start()
    for t in ts:
        t.join()


if scenario == "rate":
    n = int(arg or 8)
    ps = players("r%d_" % random.randrange(100), n * 150)
    done, t_end = [0], time.time() + 15
    def worker(k):
        c = Client("127.0.0.2")
        for j in range(150):
            if time.time() > t_end:
                return
            name, pid, secret, m = ps[k * 150 + j]
            status, text, _ = c.score(name, pid, secret, m)
            if status == 200:
                done[0] += 1
    t0 = time.time()
    run_threads([lambda k=k: worker(k) for k in range(n)])
    print("rate: %d checks accepted in %.1f s over %d connections: %.1f checks/s" % (done[0], time.time() - t0, n, done[0] / (time.time() - t0)))

elif scenario == "flood":
    attackers = players("a%d_" % random.randrange(100), 400, "127.0.0.2")
    honest = players("h%d_" % random.randrange(100), int(arg or 100), "127.0.0.3")
    stop = [False]
    attacks = {"ok": 0, "busy": 0, "other": 0}
    def attacker(k):
        c = Client("127.0.0.2")
        i = 0
        while not stop[0]:
            name, pid, secret, m = attackers[(k * 10 + i) % len(attackers)]
            i += 1
            status, _, _ = c.score(name, pid, secret, m)
            attacks["ok" if status == 200 else "busy" if status in (503, 429) else "other"] += 1
    ts = [threading.Thread(target=attacker, args=(k,)) for k in range(40)]
    for t in ts:
        t.start()
    time.sleep(2)
    ok, lat, fails = 0, [], {}
    for name, pid, secret, m in honest:
        # each honest player from a connection of its own, as their own game sends it
        c = Client("127.0.0.3")
        t = time.time()
        status, text, _ = c.score(name, pid, secret, m)
        c.conn.close()
        lat.append(time.time() - t)
        if status == 200:
            ok += 1
        else:
            fails[(status, text[:60])] = fails.get((status, text[:60]), 0) + 1
    stop[0] = True
    for t in ts:
        t.join()
    print("flood: honest %d of %d accepted (%.1f %%), latency p50 %.0f ms p99 %.0f ms; attacker replies %s; failures %s"
          % (ok, len(honest), 100.0 * ok / len(honest), pct(lat, 50) * 1000, pct(lat, 99) * 1000, attacks, fails))

elif scenario == "shared":
    # 20 honest players and one abuser behind 127.0.0.4
    stop = [False]
    abuse = {"sent": 0, "ok": 0}
    def abuser():
        c = Client("127.0.0.4")
        while not stop[0]:
            status, _, _ = c.request("GET", "getMapList.php?page=1")
            abuse["sent"] += 1
            abuse["ok"] += status == 200
    ab = [threading.Thread(target=abuser) for _ in range(40)]
    for t in ab:
        t.start()
    time.sleep(1)
    res = {"ok": 0, "sent": 0}
    def honest_player():
        c = Client("127.0.0.4")
        for _ in range(30):
            # a screen's worth of reads, then a pause as a player has
            for path in ("getMapList.php?page=1", "getSpecialMaps.php?type=Hottest&from=0&amount=6", "getUpdate.php?v=2.3"):
                status, _, _ = c.request("GET", path)
                res["sent"] += 1
                res["ok"] += status == 200
            time.sleep(0.2)
    run_threads([honest_player for _ in range(20)])
    stop[0] = True
    for t in ab:
        t.join()
    print("shared, 20 honest + 1 abuser (40 connections) on one address: honest %d of %d (%.1f %%); abuser %d of %d"
          % (res["ok"], res["sent"], 100.0 * res["ok"] / res["sent"], abuse["ok"], abuse["sent"]))
    # 150 players, kept-alive connections, one address
    res = {"ok": 0, "sent": 0}
    def cafe_player():
        c = Client("127.0.0.5")
        for _ in range(10):
            for path in ("getMapList.php?page=1", "getSpecialMaps.php?type=Latest&from=0&amount=6"):
                status, _, _ = c.request("GET", path)
                res["sent"] += 1
                res["ok"] += status == 200
            time.sleep(0.5)
    run_threads([cafe_player for _ in range(150)])
    print("shared, 150 players with kept-alive connections on one address: %d of %d (%.1f %%)"
          % (res["ok"], res["sent"], 100.0 * res["ok"] / res["sent"]))

elif scenario == "burst":
    ps = players("b%d_" % random.randrange(100), 100, "127.0.0.6")
    stop = [False]
    lat = []
    def reader():
        c = Client("127.0.0.7")
        while not stop[0]:
            t = time.time()
            status, _, _ = c.request("GET", "getMapList.php?page=1")
            if status == 200:
                lat.append(time.time() - t)
            # each reader as a player's screen might: within its connection's share
            time.sleep(0.08)
    rs = [threading.Thread(target=reader) for _ in range(24)]
    for t in rs:
        t.start()
    time.sleep(1)
    before = list(lat)
    del lat[:]
    results = []
    def uploader(p):
        name, pid, secret, m = p
        # each player from an address of a small block: players of a city, not one machine
        status, text, _ = Client("127.0.1.%d" % (1 + pid % 50)).score(name, pid, secret, m)
        results.append((status, text))
    t0 = time.time()
    run_threads([lambda p=p: uploader(p) for p in ps])
    took = time.time() - t0
    # the reads of as long again after the last reply: the checks' tail
    time.sleep(max(1.0, took))
    stop[0] = True
    for t in rs:
        t.join()
    ok = sum(1 for s, t in results if s == 200)
    print("burst: %d of %d accepted in %.1f s; map list before p50 %.1f p99 %.1f ms, during p50 %.1f p99 %.1f ms (%d reads); refusals %s"
          % (ok, len(results), took, pct(before, 50) * 1000, pct(before, 99) * 1000, pct(lat, 50) * 1000, pct(lat, 99) * 1000,
             len(lat), sorted(set((s, t[:50]) for s, t in results if s != 200))))
