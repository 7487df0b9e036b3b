"""Lines up the game's logged voice starts with a recording of its output and prints loudness per clip.

Usage: analyse.py RECORDING.raw DUMP.json
The recording is interleaved float32 stereo at 44.1 kHz (parec --format=float32le); the dump's log holds
"audio: play NAME volume V once|loop length S at MS" and "audio: stop NAME at MS" (wall-clock milliseconds).
The clock is lined up on the effects alone: the first voice (the menu's music) is logged while the game
starts, often a second or more before the sound device's stream runs, and the null sink's recording begins
with that stream, so neither the first sound nor the recording's start says where the clock's moments fall.
An effect is measured over the part of its length where no other clip's effect sounds (the
music bed under it stays; repeats of one clip stack, as the player hears them); music over its stretches with no effect sounding.
"""
import array, json, math, re, sys

RATE = 44100
MUSIC_RMS, MUSIC_TOL = -20.0, 3.0
EFFECT_LO, EFFECT_HI = -6.0, -1.0
SILENT = -40.0               # an effect whose peak stays under this was not heard
FULL_SCALE = 32767 / 32768   # the sink is 16-bit: a sample there has clipped
SLACK = int(0.03 * RATE)     # the clock and the output buffer agree to within this
LINE_UP_APART = int(0.05 * RATE)  # two shifts this far apart are two different line-ups
LINE_UP_MARGIN = 1.3         # the chosen line-up scores at least this much more than any other


def db(x):
    return 20 * math.log10(x) if x > 0 else -math.inf


def main(raw_path, dump_path):
    pcm = array.array("f")
    with open(raw_path, "rb") as f:
        pcm.frombytes(f.read())
    left = pcm[0::2]  # the game is mono: both channels carry the same samples
    n = len(left)
    plays, stops = [], []
    for line in json.load(open(dump_path, encoding="utf-8"))["log"]:
        m = re.match(r"audio: play (\S+) volume ([\d.]+) (once|loop) length ([\d.]+) at (\d+)", line["text"])
        if m: plays.append((int(m.group(5)), m.group(1), float(m.group(2)), m.group(3) == "loop", float(m.group(4))))
        m = re.match(r"audio: stop (\S+) at (\d+)", line["text"])
        if m: stops.append((int(m.group(2)), m.group(1)))
    if not plays:
        print("loudness: the game logged no voice (no sound device?)"); return 3
    onset = next((i for i, v in enumerate(left) if abs(v) > 0.003), None)
    if onset is None:
        print("loudness: the recording is silent"); return 3
    t0 = plays[0][0]
    effect_ms = [ms for ms, _, _, loop, _ in plays if not loop]
    if not effect_ms:
        print("loudness: the game logged no effect to line the clock up with"); return 3
    # Find the shift that puts the logged effect starts on the recording's attacks (the sum of the 10 ms peaks
    # right after each start). The first voice is not heard much before it is logged, but it can be heard long
    # after (a fresh sound server starts its first stream 0.9-1.5 s later), as long as the first effect is recorded.
    block = int(0.005 * RATE)
    peaks = [max(map(abs, left[i:i + block])) for i in range(0, n, block)]

    def score(shift):
        total = 0.0
        for ms in effect_ms:
            b = (onset + int((ms - t0) * RATE / 1000) + shift) // block
            if 0 <= b < len(peaks) - 2: total += peaks[b] + peaks[b + 1]
        return total
    lo = -onset - int((effect_ms[0] - t0) * RATE / 1000)
    hi = RATE
    scores = sorted(((score(s), s) for s in range(lo - lo % block, hi, block)), reverse=True)
    if not scores:
        print("loudness: the recording is shorter than the logged effects"); return 3
    best, shift = scores[0]
    # The line-up is trusted only when it stands clear of every other one (a flip a second or a strike every
    # half second also line up, a period away, with all but a few of their neighbours).
    runner_up = next((sc for sc, s in scores if abs(s - shift) > LINE_UP_APART), 0.0)
    if best < LINE_UP_MARGIN * runner_up:
        print(f"loudness: the logged effects do not line up with the recording (the best shift scores {best / runner_up:.2f} x the next)")
        return 3

    def at(ms):
        return onset + shift + int((ms - t0) * RATE / 1000)

    effects = [(at(ms), at(ms) + int(length * RATE), name, vol) for ms, name, vol, loop, length in plays if not loop]
    # Which clip sounds at each sample: none (-1), one clip (its index; repeats of one clip stack), or several (-2).
    names = sorted({name for _, _, name, _ in effects})
    owner = array.array("b", [-1]) * n
    for s, e, name, _ in effects:
        k = names.index(name)
        for i in range(max(0, s - SLACK), min(n, e + SLACK)):
            owner[i] = k if owner[i] in (-1, k) else -2
    per_clip = {}
    for s, e, name, vol in effects:
        c = per_clip.setdefault(name, {"plays": 0, "peaks": [], "mixed": [], "vol": vol})
        c["plays"] += 1
        k = names.index(name)
        if s < 0 or e + SLACK > n: continue  # not recorded whole: measured nowhere
        window = range(s, e + SLACK)
        # Heard alone when nothing else covers its attack (where these clips are loudest) and most of its length.
        attack_alone = all(owner[i] == k for i in range(window.start, min(window.stop, window.start + int(0.03 * RATE))))
        own = [left[i] for i in window if owner[i] == k]
        if attack_alone and len(own) >= len(window) // 2: c["peaks"].append(max(abs(v) for v in own))
        else: c["mixed"].append(max(abs(left[i]) for i in window))

    loops = [(at(ms), name, vol) for ms, name, vol, loop, _ in plays if loop]
    stop_at = [(at(ms), name) for ms, name in stops]
    music = {}
    for k, (start, name, vol) in enumerate(loops):
        start = max(start, onset)  # a voice logged before the stream ran is heard from the first sound on
        end = min([s for s, nm in stop_at if s > start and nm == name] + [s for s, _, _ in loops[k + 1:]] + [n])
        sq, cnt, peak = 0.0, 0, 0.0
        for i in range(start + int(0.3 * RATE), min(end - SLACK, n)):  # past the first note's attack
            if owner[i] != -1: continue
            v = left[i]; sq += v * v; cnt += 1; peak = max(peak, abs(v))
        if cnt == 0: continue
        m = music.setdefault(name, {"sq": 0.0, "cnt": 0, "peak": 0.0, "vol": vol})
        m["sq"] += sq; m["cnt"] += cnt; m["peak"] = max(m["peak"], peak)
    clipped = sum(1 for v in left if abs(v) >= FULL_SCALE)
    overall = max(abs(v) for v in left)

    ok = True
    print(f"{'sound':<14} {'kind':<6} {'volume':>6} {'plays':>5} {'RMS dBFS':>9} {'peak dBFS':>9}  target")
    for name, m in music.items():
        rms = db(math.sqrt(m["sq"] / m["cnt"]))
        good = abs(rms - MUSIC_RMS) <= MUSIC_TOL and m["cnt"] >= RATE
        ok &= good
        print(f"{name:<14} {'music':<6} {m['vol']:>6.2f} {'':>5} {rms:>9.1f} {db(m['peak']):>9.1f}  RMS {MUSIC_RMS:.0f} ± {MUSIC_TOL:.0f}: {'ok' if good else 'MISSED'} ({m['cnt'] / RATE:.1f} s without effects)")
    for name, c in sorted(per_clip.items()):
        if not c["peaks"] and not c["mixed"]:
            ok = False
            print(f"{name:<14} {'effect':<6} {c['vol']:>6.2f} {c['plays']:>5} {'':>9} {'':>9}  NOT RECORDED (every play falls outside the recording)")
            continue
        if c["peaks"]:
            c["peaks"].sort()
            peak = db(c["peaks"][len(c["peaks"]) // 2])
            loudest = db(c["peaks"][-1])
            good = EFFECT_LO <= peak <= EFFECT_HI
            verdict = f"peak {EFFECT_LO:.0f} to {EFFECT_HI:.0f}: {'ok' if good else ('SILENT' if peak < SILENT else 'MISSED')} (median of {len(c['peaks'])}, loudest {loudest:.1f})"
        else:
            c["mixed"].sort()
            peak = db(c["mixed"][len(c["mixed"]) // 2])
            good = EFFECT_LO <= peak <= EFFECT_HI
            verdict = f"peak {EFFECT_LO:.0f} to {EFFECT_HI:.0f}: {'ok' if good else ('SILENT' if peak < SILENT else 'MISSED')} (median of {len(c['mixed'])}, always with another effect over it)"
        ok &= good
        print(f"{name:<14} {'effect':<6} {c['vol']:>6.2f} {c['plays']:>5} {'':>9} {peak:>9.1f}  {verdict}")
    print(f"clock to recording: lined up on the {len(effect_ms)} logged effect starts ({best / runner_up if runner_up else math.inf:.1f} x the next best); "
          f"the first voice was heard {(onset - at(t0)) * 1000 / RATE:.0f} ms after it was logged")
    print(f"whole recording: {n / RATE:.1f} s, peak {db(overall):.1f} dBFS, {clipped} samples at full scale (clipped)")
    ok &= clipped == 0
    print("loudness: every target met" if ok else "loudness: a target was missed")
    return 0 if ok else 3


if __name__ == "__main__":
    sys.exit(main(sys.argv[1], sys.argv[2]))
