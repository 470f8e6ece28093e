#!/usr/bin/env python3
"""One address opens thousands of idle connections to the service while another address asks getworldtop now and
then on fresh connections: how many of those probes are answered and how fast, and the service's resident memory
before, during and for a while after the flood. Loopback only, bounded in count and time."""
import argparse
import asyncio
import json
import multiprocessing
import socket
import time


def rss_mib(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024
    return 0.0


PROBE = (b"POST /game/pebblegap/getworldtop HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\n"
         b"Content-Length: 2\r\nConnection: close\r\n\r\n{}")


def probe(host, port, source, timeout):
    """One getworldtop on a fresh connection: answered 200, and the milliseconds from connect to the whole answer."""
    start = time.perf_counter()
    try:
        with socket.create_connection((host, port), timeout=timeout, source_address=(source, 0)) as s:
            s.sendall(PROBE)
            answer = b""
            while chunk := s.recv(65536):
                answer += chunk
        ok = answer.startswith(b"HTTP/1.1 200")
    except OSError:
        ok = False
    return ok, (time.perf_counter() - start) * 1000


def probes(host, port, source, count, spread, began, out):
    """In a process of its own, so the flood's event loop never delays a probe: count probes over spread seconds."""
    results = []
    for i in range(count):
        time.sleep(max(0, began + spread * i / count - time.time()))
        results.append(probe(host, port, source, 10))
    out.put(results)


async def hold(host, port, source, gate, opened, closed, failed, stop):
    try:
        # The gate bounds the connects in progress, not the connections held.
        async with gate:
            reader, writer = await asyncio.wait_for(asyncio.open_connection(host, port, local_addr=(source, 0)), 10)
    except (OSError, asyncio.TimeoutError):
        failed.append(1)
        return
    opened.append(1)
    try:
        # Idle: nothing sent; a read that ends means the service closed it.
        read = asyncio.ensure_future(reader.read(1))
        done, _ = await asyncio.wait({read, stop}, return_when=asyncio.FIRST_COMPLETED)
        if read in done:
            closed.append(1)
        else:
            read.cancel()
    except OSError:
        closed.append(1)
    finally:
        writer.close()


async def main():
    p = argparse.ArgumentParser()
    p.add_argument("--port", type=int, required=True)
    p.add_argument("--pid", type=int, required=True)
    p.add_argument("--flood-from", default="127.0.0.2")
    p.add_argument("--probe-from", default="127.0.0.1")
    p.add_argument("--connections", type=int, default=10500)
    p.add_argument("--opening", type=int, default=512, help="connections being opened at once")
    p.add_argument("--probes", type=int, default=49)
    p.add_argument("--hold", type=float, default=30, help="seconds the flood is held")
    p.add_argument("--after", type=float, default=60, help="seconds memory is watched after the flood")
    p.add_argument("--json")
    a = p.parse_args()
    host = "127.0.0.1"

    # Warm: the first requests compile the service's paths; the starting level is after them.
    for _ in range(20):
        probe(host, a.port, a.probe_from, 10)
    await asyncio.sleep(2)
    rss_start = rss_mib(a.pid)

    stop = asyncio.get_running_loop().create_future()
    opened, closed, failed = [], [], []
    gate = asyncio.Semaphore(a.opening)

    # Probes spread over the hold, the first while the flood is still opening.
    out = multiprocessing.Queue()
    wall = time.time() + 0.5
    prober = multiprocessing.Process(target=probes, args=(host, a.port, a.probe_from, a.probes, a.hold, wall, out))
    prober.start()
    await asyncio.sleep(max(0, wall - time.time()))
    began = time.perf_counter()
    flood = [asyncio.ensure_future(hold(host, a.port, a.flood_from, gate, opened, closed, failed, stop)) for _ in range(a.connections)]
    rss_peak = rss_start
    while time.perf_counter() < began + a.hold:
        await asyncio.sleep(0.5)
        rss_peak = max(rss_peak, rss_mib(a.pid))
    results = await asyncio.get_running_loop().run_in_executor(None, out.get)
    prober.join()
    held_open = len(opened) - len(closed)
    stop.set_result(True)
    await asyncio.gather(*flood)
    ended = time.perf_counter()

    after = []
    for s in range(0, int(a.after) + 1, 10):
        await asyncio.sleep(max(0, ended + s - time.perf_counter()))
        after.append((s, rss_mib(a.pid)))

    ms = sorted(m for ok, m in results if ok)
    answered = len(ms)

    def pct(q):
        return ms[min(len(ms) - 1, max(0, int(-(-q * len(ms) // 1)) - 1))] if ms else float("nan")

    report = {
        "flood_connections": a.connections, "connected": len(opened), "connect_failed": len(failed),
        "closed_by_service": len(closed), "held_open_at_end": held_open,
        "probes": a.probes, "answered": answered, "p50_ms": round(pct(0.50), 2), "p99_ms": round(pct(0.99), 2),
        "max_ms": round(ms[-1], 2) if ms else None,
        "rss_start_mib": round(rss_start, 1), "rss_peak_mib": round(rss_peak, 1),
        "rss_after_mib": [[s, round(r, 1)] for s, r in after],
    }
    print(json.dumps(report, indent=1))
    if a.json:
        with open(a.json, "w") as f:
            json.dump(report, f, indent=1)
    back = after[-1][1] - rss_start <= 50
    return 0 if answered == a.probes and pct(0.99) < 100 and back else 1


if __name__ == "__main__":
    raise SystemExit(asyncio.run(main()))
