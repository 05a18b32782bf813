#!/usr/bin/env bash
# Remakes the decoder fixtures from our own synthesised signals (clicks, tones, noise) with
# Debian's lame, oggenc, opusenc, flac and sox. The tests need none of these tools: the files and
# the reference decodes they need are committed beside this script.
set -euo pipefail
cd "$(dirname "$0")"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

python3 - "$tmp" <<'PY'
import math, random, struct, sys, wave
out = sys.argv[1]
rng = random.Random(1234)

def write(name, rate, channels, bits, frames):
    """frames: list of tuples of floats in [-1, 1]; written as signed PCM (8-bit unsigned)."""
    w = wave.open(f"{out}/{name}", "wb")
    w.setnchannels(channels); w.setsampwidth(bits // 8); w.setframerate(rate)
    top = (1 << (bits - 1)) - 1
    data = bytearray()
    for f in frames:
        for v in f:
            q = max(-top - 1, min(top, int(round(v * top))))
            if bits == 8: data += struct.pack("<B", q + 128)
            elif bits == 16: data += struct.pack("<h", q)
            elif bits == 24: data += struct.pack("<i", q)[:3]
            else: data += struct.pack("<i", q)
    w.writeframes(bytes(data)); w.close()

def click_track(rate, seconds, first, period):
    """A 2 ms Hann-windowed 3 kHz burst peaking at each click time; right channel at half level."""
    n = int(rate * seconds); left = [0.0] * n
    half = int(rate * 0.001)
    t = first
    while t < seconds - 0.01:
        centre = int(round(t * rate))
        for i in range(-half, half + 1):
            w = 0.5 + 0.5 * math.cos(math.pi * i / half)
            left[centre + i] += 0.8 * w * math.cos(2 * math.pi * 3000 * i / rate)
        t += period
    return [(v, 0.5 * v) for v in left]

# The click track every format is measured against: clicks at 0.25 s + k * 0.5 s (the tests
# know these times; the WAV itself is not kept).
write("clicks.wav", 44100, 2, 16, click_track(44100, 4.0, 0.25, 0.5))

def tone_noise(rate, seconds, channels, noise, silence_from=None):
    frames = []
    for i in range(int(rate * seconds)):
        t = i / rate
        base = 0.45 * math.sin(2 * math.pi * 440 * t) + 0.2 * math.sin(2 * math.pi * 1234.5 * t)
        f = []
        for c in range(channels):
            v = base * (1.0 - 0.15 * c) + noise * (rng.random() * 2 - 1)
            if c == 1 and t > seconds * 0.6: v = base * 0.5  # side close to nothing: side coding wins
            if silence_from is not None and t >= silence_from: v = 0.0
            f.append(max(-1.0, min(1.0, v)))
        frames.append(tuple(f))
    return frames

write("tone-mono-8.wav", 22050, 1, 8, tone_noise(22050, 1.0, 1, 0.05, silence_from=0.7))
write("tone-stereo-16.wav", 44100, 2, 16, tone_noise(44100, 0.5, 2, 0.01, silence_from=0.45))
write("tone-6ch-24.wav", 8000, 6, 24, tone_noise(8000, 0.5, 6, 0.02))
write("tone-stereo-32.wav", 44100, 2, 32, tone_noise(44100, 0.25, 2, 0.001))
write("noise-mono-16.wav", 16000, 1, 16, [(rng.random() * 2 - 1,) for _ in range(8000)])
write("tone-mono-16.wav", 22050, 1, 16, tone_noise(22050, 2.0, 1, 0.0))

# 20-bit samples: an extensible WAV with 24-bit containers and 20 valid bits.
body = bytearray()
for f in tone_noise(44100, 0.5, 2, 0.01):
    for v in f:
        body += struct.pack("<i", int(round(v * 524287)) << 4)[:3]
def extensible(name, rate, channels, container, valid, mask, body):
    guid = bytes.fromhex("0100000000001000800000aa00389b71")
    align = channels * container // 8
    fmt = struct.pack("<HHIIHHHHI", 0xFFFE, channels, rate, rate * align, align, container, 22, valid, mask) + guid
    with open(f"{out}/{name}", "wb") as w:
        w.write(b"RIFF" + struct.pack("<I", 4 + 8 + len(fmt) + 8 + len(body)) + b"WAVE")
        w.write(b"fmt " + struct.pack("<I", len(fmt)) + fmt + b"data" + struct.pack("<I", len(body)) + body)
extensible("tone-stereo-20.wav", 44100, 2, 24, 20, 3, body)

# 12-bit samples on eight channels, in 16-bit containers.
body = bytearray()
for f in tone_noise(8000, 0.25, 8, 0.02):
    for v in f:
        body += struct.pack("<h", int(round(v * 2047)) << 4)
extensible("tone-8ch-12.wav", 8000, 8, 16, 12, 0, body)
PY

# MP3: a LAME-tagged file (gapless info) with UTF-16 ID3v2 tags, one without the info frame
# (fixed delay fallback), and a mono MPEG-2 file.
lame --quiet -b 128 --id3v2-only --id3v2-utf16 --tt "Click Träck" --ta "Springbeat Tests" --tl "Fixtures" "$tmp/clicks.wav" clicks.mp3
lame --quiet -b 128 -t "$tmp/clicks.wav" clicks-noinfo.mp3
lame --quiet -b 48 --id3v1-only --tt "Mono Tone" --ta "Springbeat" "$tmp/tone-mono-16.wav" tone-mono-22k.mp3

# Ogg Vorbis: the click track, and two streams chained with the same serial number (a valid
# file whose granule positions start again in the middle).
oggenc --quiet -q 3 --serial 11 -t "Click Track" -a "Springbeat Tests" -l "Fixtures" -o clicks.ogg "$tmp/clicks.wav"
# The same through another encoder and muxer, with a page every quarter second (oggenc puts this
# short, quiet file on a single audio page).
ffmpeg -loglevel error -y -i "$tmp/clicks.wav" -c:a libvorbis -q:a 3 -page_duration 250000 -fflags +bitexact clicks-pages.ogg
oggenc --quiet -q 0 --serial 77 -o "$tmp/a.ogg" "$tmp/tone-mono-16.wav"
oggenc --quiet -q 0 --serial 77 -o "$tmp/b.ogg" "$tmp/tone-mono-16.wav"
cat "$tmp/a.ogg" "$tmp/b.ogg" > chained-same-serial.ogg
# Page surgery (CRC recomputed): the same chain with the first link's end-of-stream flag missing,
# as in a stream recording; and the click track with every audio granule position 2646 lower:
# on the paged file that tells a decoder to drop the first 2646 samples (60 ms), as an encoder's
# start offset would; on the single-page file (first page = last page) it cuts the end instead.
python3 - "$tmp/a.ogg" "$tmp/b.ogg" <<'PY'
import struct, sys
def crc(page):
    c = 0
    for b in page:
        c ^= b << 24
        for _ in range(8):
            c = ((c << 1) ^ 0x04C11DB7) & 0xFFFFFFFF if c & 0x80000000 else (c << 1) & 0xFFFFFFFF
    return c
def pages(data):
    i = 0
    while i < len(data):
        n = data[i + 26]
        end = i + 27 + n + sum(data[i + 27:i + 27 + n])
        yield bytearray(data[i:end]); i = end
def seal(page):
    page[22:26] = b"\0\0\0\0"; page[22:26] = struct.pack("<I", crc(page)); return bytes(page)
a = list(pages(open(sys.argv[1], "rb").read()))
a[-1][5] &= ~4
b = open(sys.argv[2], "rb").read()
open("chained-no-eos.ogg", "wb").write(b"".join(seal(p) for p in a) + b)
for source, target in (("clicks-pages.ogg", "clicks-start-offset.ogg"), ("clicks.ogg", "clicks-end-cut.ogg")):
    out = []
    for p in pages(open(source, "rb").read()):
        g = struct.unpack("<q", p[6:14])[0]
        if g > 0: p[6:14] = struct.pack("<q", g - 2646)
        out.append(seal(p))
    open(target, "wb").write(b"".join(out))
PY

# Opus: always 48 kHz out, with a pre-skip.
opusenc --quiet --serial 12 --bitrate 64 --title "Click Track" --artist "Springbeat Tests" "$tmp/clicks.wav" clicks.opus

# FLAC: each bit depth, 1 to 6 channels, fixed-only and LPC predictors, odd block sizes; each with
# the reference decoder's output as raw little-endian signed PCM for a bit-exact comparison.
flac --silent -f -8 -o clicks.flac -T "TITLE=Click Track" -T "ARTIST=Springbeat Tests" "$tmp/clicks.wav"
flac --silent -f -5 -o mono-8.flac "$tmp/tone-mono-8.wav"
flac --silent -f -8 --blocksize=1152 -o stereo-16.flac "$tmp/tone-stereo-16.wav"
flac --silent -f -5 --channel-map=none -o 6ch-24.flac "$tmp/tone-6ch-24.wav"
flac --silent -f -8 -o stereo-32.flac "$tmp/tone-stereo-32.wav"
flac --silent -f -l 0 -b 576 -o noise-fixed-16.flac "$tmp/noise-mono-16.wav"
flac --silent -f -8 -b 4608 -o stereo-20.flac "$tmp/tone-stereo-20.wav"
flac --silent -f -6 --channel-map=none -o 8ch-12.flac "$tmp/tone-8ch-12.wav"
for f in mono-8 stereo-16 6ch-24 stereo-32 noise-fixed-16; do
  flac --silent -f -d --force-raw-format --endian=little --sign=signed -o "$f.flac.raw" "$f.flac"
done
# Raw output is for whole bytes only: the 20-bit and 12-bit references go through a WAV, so their
# samples sit in 3- and 2-byte containers shifted left by 4.
for f in stereo-20 8ch-12; do
flac --silent -f -d -o "$tmp/$f.ref.wav" $f.flac
python3 - "$tmp/$f.ref.wav" $f.flac.raw <<'PY'
import struct, sys
d = open(sys.argv[1], "rb").read(); i = 12
while d[i:i + 4] != b"data":
    i += 8 + struct.unpack("<I", d[i + 4:i + 8])[0]
size = struct.unpack("<I", d[i + 4:i + 8])[0]
open(sys.argv[2], "wb").write(d[i + 8:i + 8 + size])
PY
done

# WAV kinds: IEEE float from another writer, and a compressed codec that must be refused.
sox "$tmp/tone-mono-16.wav" -e floating-point -b 32 tone-float32.wav trim 0 0.25
sox "$tmp/tone-mono-16.wav" -e ima-adpcm adpcm.wav trim 0 0.25
ls -l
