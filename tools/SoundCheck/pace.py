#!/usr/bin/env python3
"""Reads the game's sound output from the ALSA file plugin's pipe at real-time speed (so the
game's audio thread is paced like a sound card), keeps the first SECONDS as a WAV file and
prints its loudness every half second. Usage: pace.py OUT.wav SECONDS"""
import struct, sys, time, math

out_path, seconds = sys.argv[1], float(sys.argv[2])
inp = sys.stdin.buffer
head = inp.read(12)
if head[:4] != b"RIFF":
    sys.exit("pace.py: no WAV header on the pipe")
channels, rate, bits, fmt_tag = 2, 44100, 16, 1
while True:
    chunk = inp.read(8)
    if len(chunk) < 8:
        sys.exit("pace.py: the pipe closed before the data")
    cid, size = chunk[:4], struct.unpack("<I", chunk[4:])[0]
    if cid == b"fmt ":
        body = inp.read(size)
        fmt_tag, channels, rate = struct.unpack("<HHI", body[:8])
        bits = struct.unpack("<H", body[14:16])[0]
    elif cid == b"data":
        break
    else:
        inp.read(size)
if bits == 32:
    fmt_tag = 3  # the file plugin labels the card's float samples as integer PCM
frame = channels * bits // 8
step = rate // 50
kept = bytearray()
start = time.monotonic()
read_frames = 0
window, window_sq, window_n = [], 0.0, 0
report_every = rate // 2
log = open(out_path + ".loudness.txt", "w")
while True:
    data = inp.read(step * frame)
    if not data:
        break
    read_frames += len(data) // frame
    if read_frames / rate <= seconds:
        kept += data
        if bits == 16:
            vals = struct.unpack("<%dh" % (len(data) // 2), data[: len(data) // 2 * 2])
            scale = 32768.0
        else:
            vals = struct.unpack("<%df" % (len(data) // 4), data[: len(data) // 4 * 4]) if fmt_tag == 3 else struct.unpack("<%di" % (len(data) // 4), data[: len(data) // 4 * 4])
            scale = 1.0 if fmt_tag == 3 else 2147483648.0
        for v in vals:
            window_sq += (v / scale) ** 2
        window_n += len(vals)
        if window_n >= report_every * channels:
            rms = math.sqrt(window_sq / window_n)
            log.write("%.1f s  %.1f dBFS\n" % (read_frames / rate, 20 * math.log10(rms) if rms > 0 else -144.0))
            log.flush()
            window_sq, window_n = 0.0, 0
        # Real-time pace: the game's audio cannot run ahead of the clock.
        ahead = read_frames / rate - (time.monotonic() - start)
        if ahead > 0:
            time.sleep(ahead)
    elif kept is not None:
        with open(out_path, "wb") as f:
            f.write(b"RIFF" + struct.pack("<I", 36 + len(kept)) + b"WAVEfmt " + struct.pack("<IHHIIHH", 16, fmt_tag, channels, rate, rate * frame, frame, bits) + b"data" + struct.pack("<I", len(kept)) + bytes(kept))
        kept = None
        log.close()
