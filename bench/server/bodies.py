"""Signed request bodies for the server benchmarks, one url-encoded form a line, each with its own salt."""
import base64, json, sys, urllib.parse
from cryptography.hazmat.primitives import padding
from cryptography.hazmat.primitives.ciphers import Cipher, algorithms, modes

out, endpoint, name, pid, map_id, sec, replay_file, count, key, iv = sys.argv[1:11]
key, iv = base64.b64decode(key), base64.b64decode(iv)

def sign(*parts):
    data = "".join(parts).encode()
    p = padding.PKCS7(128).padder()
    data = p.update(data) + p.finalize()
    e = Cipher(algorithms.AES(key), modes.CBC(iv)).encryptor()
    return base64.b64encode(e.update(data) + e.finalize()).decode()

replay = open(replay_file).read().strip() if replay_file != "-" else ""
with open(out, "w") as f:
    for i in range(int(count)):
        salt = "%s%dx%d" % (endpoint, int(pid), i)
        if endpoint == "score":
            form = [("salt", salt), ("playerName", name), ("id", pid), ("sec", sec), ("version", "2.3"), ("mapID", map_id),
                    ("bestReplay", replay), ("password", sign(name, pid, sec, map_id))]
        else:
            form = [("id", pid), ("salt", salt), ("version", "2.3"), ("mapID", map_id), ("password", sign(salt, pid, map_id))]
        f.write(urllib.parse.urlencode(form) + "\n")
