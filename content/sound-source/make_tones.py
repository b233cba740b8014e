#!/usr/bin/env python3
"""Writes the generated tones of the "sound" bundle: 16-bit mono PCM WAV files, kept small.

Run from this folder: python3 make_tones.py  (writes ../bundles/sound/sounds/*.wav)
"""
import math
import os
import struct
import wave

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "bundles", "sound", "sounds")


def envelope(i, n, attack, release):
    a = int(attack * n)
    r = int(release * n)
    if a and i < a:
        return i / a
    if r and i > n - r:
        return max(0.0, (n - i) / r)
    return 1.0


def tone(notes, rate, gain=0.5, attack=0.05, release=0.3, shape="sine"):
    """notes: list of (frequency Hz or 0 for rest, seconds)."""
    out = []
    for freq, seconds in notes:
        n = int(rate * seconds)
        for i in range(n):
            t = i / rate
            if freq <= 0:
                v = 0.0
            elif shape == "square":
                v = 1.0 if math.sin(2 * math.pi * freq * t) >= 0 else -1.0
                v *= 0.4
            elif shape == "noise":
                # a cheap deterministic noise burst, pitched down over time
                v = math.sin(2 * math.pi * freq * t * (1.0 - 0.5 * i / n) + 7 * math.sin(i * 0.37))
            else:
                v = math.sin(2 * math.pi * freq * t) + 0.25 * math.sin(4 * math.pi * freq * t)
                v /= 1.25
            out.append(v * gain * envelope(i, n, attack, release))
    return out


def write(name, samples, rate):
    os.makedirs(OUT, exist_ok=True)
    path = os.path.join(OUT, name)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32767)) for s in samples))
    print(path, os.path.getsize(path), "bytes")


def main():
    fx = 22050
    write("click.wav", tone([(1320, 0.05)], fx, 0.5, 0.02, 0.6), fx)
    write("hit.wav", tone([(220, 0.12)], fx, 0.6, 0.01, 0.7, "noise"), fx)
    write("shot_a.wav", tone([(440, 0.1)], fx, 0.5, 0.01, 0.8, "noise"), fx)
    write("shot_b.wav", tone([(392, 0.1)], fx, 0.5, 0.01, 0.8, "noise"), fx)
    write("shield.wav", tone([(660, 0.08), (880, 0.12)], fx, 0.4, 0.05, 0.5), fx)
    write("alert.wav", tone([(988, 0.12), (0, 0.06), (988, 0.12), (0, 0.06), (1319, 0.2)], fx, 0.45, 0.05, 0.3, "square"), fx)
    bgm = 11025
    calm = [(262, 0.25), (330, 0.25), (392, 0.25), (523, 0.25), (392, 0.25), (330, 0.25)]
    write("bgm_calm.wav", tone(calm, bgm, 0.3, 0.1, 0.1), bgm)
    battle = [(147, 0.15), (147, 0.15), (175, 0.15), (147, 0.15), (196, 0.15), (175, 0.15), (147, 0.15), (131, 0.15)]
    write("bgm_battle.wav", tone(battle, bgm, 0.3, 0.05, 0.1, "square"), bgm)
    last = [(196, 0.1), (196, 0.1), (233, 0.1), (196, 0.1), (262, 0.1), (233, 0.1), (196, 0.1), (175, 0.1)]
    write("bgm_last.wav", tone(last, bgm, 0.3, 0.05, 0.1, "square"), bgm)

    # the round's cues: readiness, the start, the end of time, rankings, retirements and kills
    write("battle_ready.wav", tone([(523, 0.15), (0, 0.05), (523, 0.15)], fx, 0.45, 0.05, 0.3), fx)
    write("battle_start.wav", tone([(523, 0.1), (659, 0.1), (784, 0.25)], fx, 0.5, 0.05, 0.3, "square"), fx)
    write("time_over.wav", tone([(784, 0.15), (659, 0.15), (523, 0.3)], fx, 0.45, 0.05, 0.3, "square"), fx)
    write("ranking.wav", tone([(659, 0.12), (784, 0.12), (1047, 0.3)], fx, 0.45, 0.05, 0.3), fx)
    write("ranking_out.wav", tone([(392, 0.2), (330, 0.35)], fx, 0.4, 0.05, 0.4), fx)
    write("play_out.wav", tone([(440, 0.12), (330, 0.2)], fx, 0.4, 0.05, 0.4), fx)
    write("kill.wav", tone([(880, 0.08), (1175, 0.12)], fx, 0.45, 0.02, 0.5), fx)
    write("first_kill.wav", tone([(784, 0.1), (988, 0.1), (1319, 0.22)], fx, 0.45, 0.02, 0.4), fx)
    write("multi_kill.wav", tone([(988, 0.06), (0, 0.03), (988, 0.06), (0, 0.03), (1319, 0.18)], fx, 0.45, 0.02, 0.4, "square"), fx)

    # the battle's end screens: a record line counted, the rating stamped, a series won
    write("result_score.wav", tone([(1047, 0.05), (1319, 0.07)], fx, 0.35, 0.01, 0.5), fx)
    write("result_ranking.wav", tone([(523, 0.08), (784, 0.08), (1047, 0.2)], fx, 0.45, 0.02, 0.4, "square"), fx)
    write("victory.wav", tone([(523, 0.12), (659, 0.12), (784, 0.12), (1047, 0.4)], fx, 0.45, 0.03, 0.35), fx)

    # the characters: steps, hits, voices, death, heal and the low-health heartbeat
    write("step.wav", tone([(90, 0.06)], fx, 0.35, 0.01, 0.8, "noise"), fx)
    # a step each, the rest silent: a step group asked every frame sounds once per clip
    write("step_walk.wav", tone([(90, 0.06), (0, 0.3)], fx, 0.35, 0.01, 0.8, "noise"), fx)
    write("step_sprint.wav", tone([(90, 0.06), (0, 0.19)], fx, 0.35, 0.01, 0.8, "noise"), fx)
    write("step_turn.wav", tone([(120, 0.05), (90, 0.05)], fx, 0.35, 0.01, 0.8, "noise"), fx)
    write("hit_head.wav", tone([(330, 0.1), (220, 0.1)], fx, 0.6, 0.01, 0.6, "noise"), fx)
    write("voice_hit.wav", tone([(300, 0.08), (240, 0.12)], fx, 0.4, 0.02, 0.5), fx)
    write("voice_die.wav", tone([(260, 0.15), (200, 0.2), (150, 0.3)], fx, 0.4, 0.02, 0.5), fx)
    write("death.wav", tone([(180, 0.25)], fx, 0.5, 0.01, 0.7, "noise"), fx)
    write("heal.wav", tone([(523, 0.08), (659, 0.08), (784, 0.16)], fx, 0.35, 0.05, 0.4), fx)
    write("heartbeat.wav", tone([(55, 0.09), (0, 0.08), (50, 0.12), (0, 0.4)], fx, 0.7, 0.1, 0.5), fx)

    # the map's objects: a gear pick-up and the lucky-box notice
    write("get_gear.wav", tone([(1568, 0.05), (2093, 0.09)], fx, 0.4, 0.02, 0.5), fx)
    write("notice.wav", tone([(740, 0.1), (988, 0.1), (740, 0.1), (988, 0.16)], fx, 0.4, 0.03, 0.4), fx)


if __name__ == "__main__":
    main()
