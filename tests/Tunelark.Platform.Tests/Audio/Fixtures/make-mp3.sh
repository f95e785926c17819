#!/bin/sh
# Makes the MP3 fixtures from the probe signal of Mp3Probe.cs (the same formula, in Python), with LAME 3.100
# from Debian (`apt-get install lame`). Run from this folder; the fixtures are committed, so tests need neither.
set -e
probe() { # probe RATE SECONDS CHANNELS OUT.wav
python3 - "$@" <<'PY'
import math, struct, sys
rate, seconds, channels, out = int(sys.argv[1]), float(sys.argv[2]), int(sys.argv[3]), sys.argv[4]
def x(n):
    t = n / rate
    env = math.exp(-6 * (t % 0.5))
    return env * (0.25 * math.sin(2 * math.pi * 440 * t) + 0.15 * math.sin(2 * math.pi * 1750 * t) + 0.1 * math.sin(2 * math.pi * 3100 * t))
frames = round(rate * seconds)
data = bytearray()
for n in range(frames):
    v = x(n)
    for c in range(channels):
        data += struct.pack('<h', round((v if c == 0 else 0.7 * v) * 32767))
head = b'RIFF' + struct.pack('<I', 36 + len(data)) + b'WAVEfmt ' + struct.pack('<IHHIIHH', 16, 1, channels, rate, rate * channels * 2, channels * 2, 16) + b'data' + struct.pack('<I', len(data))
open(out, 'wb').write(head + data)
PY
}
probe 48000 2 2 /tmp/probe-48k.wav
probe 24000 2 1 /tmp/probe-24k.wav
probe 44100 2 2 /tmp/probe-44k.wav
lame --quiet -b 160 /tmp/probe-48k.wav probe-48k-gapless.mp3
lame --quiet -t -b 160 /tmp/probe-48k.wav probe-48k-no-gapless-info.mp3
lame --quiet -V 4 /tmp/probe-24k.wav probe-24k-mono-vbr.mp3
lame --quiet -b 128 --add-id3v2 --tt "Probe" --ta "Tunelark tests" /tmp/probe-44k.wav probe-44k-id3.mp3
rm /tmp/probe-48k.wav /tmp/probe-24k.wav /tmp/probe-44k.wav
