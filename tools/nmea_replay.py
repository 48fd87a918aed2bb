#!/usr/bin/env python3
"""Replays a recorded NMEA log to gpsd over TCP, one fix (RMC + GGA) a second, for trying
`--location gpsd` at a desk:

    python3 tools/nmea_replay.py content/dev/walk-to-viewpoint.nmea 29471 &
    gpsd -N -n -S 29470 tcp://127.0.0.1:29471 &
    ./run.sh --location gpsd:127.0.0.1:29470 --show-location

Times in the log are replaced by the current time so gpsd takes every fix as fresh.
With --record it writes the demo walk (park centre to the viewpoint, 150 m north) instead.
"""
import functools
import socket
import sys
import time


def sentence(body):
    checksum = functools.reduce(lambda a, c: a ^ ord(c), body, 0)
    return f"${body}*{checksum:02X}\r\n"


def fix(lat, lon, stamp, date):
    la = f"{int(lat):02d}{(lat % 1) * 60:07.4f}"
    lo = f"{int(lon):03d}{(lon % 1) * 60:07.4f}"
    return [sentence(f"GPRMC,{stamp}.00,A,{la},N,{lo},E,0.5,0.0,{date},,,A"),
            sentence(f"GPGGA,{stamp}.00,{la},N,{lo},E,1,08,0.9,700.0,M,50.0,M,,")]


def record(path):
    lat0, lat1, lon = 43.9856, 43.9870, 3.1978
    with open(path, "w", encoding="ascii", newline="") as out:
        for i in range(41):
            lat = lat0 + (lat1 - lat0) * min(1.0, i / 30)
            out.writelines(fix(lat, lon, f"1000{i:02d}", "231226"))


def refresh(line):
    body = line.strip()[1:].split("*")[0].split(",")
    now = time.gmtime()
    if body[0] in ("GPRMC", "GPGGA"):
        body[1] = time.strftime("%H%M%S", now) + ".00"
    if body[0] == "GPRMC":
        body[9] = time.strftime("%d%m%y", now)
    return sentence(",".join(body))


def replay(path, port):
    with open(path, encoding="ascii") as f:
        lines = [l for l in f if l.startswith("$")]
    server = socket.socket()
    server.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 1)
    server.bind(("127.0.0.1", port))
    server.listen(1)
    conn, _ = server.accept()
    while True:
        for i in range(0, len(lines), 2):
            conn.sendall("".join(refresh(l) for l in lines[i:i + 2]).encode("ascii"))
            time.sleep(1)


if __name__ == "__main__":
    if len(sys.argv) == 3 and sys.argv[1] == "--record":
        record(sys.argv[2])
    elif len(sys.argv) == 3:
        replay(sys.argv[1], int(sys.argv[2]))
    else:
        sys.exit("usage: nmea_replay.py LOG PORT | nmea_replay.py --record LOG")
