"""Opens COUNT idle TCP connections to HOST:PORT from SOURCE, holds them SECONDS, then reports how
many the server kept open (the rest it refused or closed). Usage: idle.py HOST PORT SOURCE COUNT SECONDS"""
import resource, select, socket, sys, time

host, port, source, count, seconds = sys.argv[1], int(sys.argv[2]), sys.argv[3], int(sys.argv[4]), float(sys.argv[5])
soft, hard = resource.getrlimit(resource.RLIMIT_NOFILE)
resource.setrlimit(resource.RLIMIT_NOFILE, (hard, hard))

socks, failed = [], 0
for _ in range(count):
    s = socket.socket(socket.AF_INET, socket.SOCK_STREAM)
    try:
        s.bind((source, 0))
        s.setblocking(False)
        s.connect_ex((host, port))
        socks.append(s)
    except OSError:
        failed += 1
        s.close()

time.sleep(min(seconds, 2))
# A socket the server closed reads as end-of-file (or a reset); an open idle one has nothing to read.
held = 0
for s in socks:
    try:
        r, _, _ = select.select([s], [], [], 0)
        if r:
            if s.recv(1) == b"":
                continue
        held += 1
    except OSError:
        pass
time.sleep(max(0, seconds - 2))
print("%s: %d opened, %d held open by the server, %d not opened" % (source, len(socks), held, failed), flush=True)
for s in socks:
    s.close()
