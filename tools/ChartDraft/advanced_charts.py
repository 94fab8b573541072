#!/usr/bin/env python3
"""Drafts the advanced charts against their songs' beat grids; the JSON it writes is what ships.

    python3 tools/ChartDraft/advanced_charts.py      # rewrites assets/charts/kv15..kv17, canonically

Beats come from tools/SongSynth/songs/ID.grid.json. Every hazard acts on a downbeat or a snare
of the music; announcements (PreparingTime) are whole beats, so they fill up on a beat too.
"""
import json, os, random

ROOT = os.path.join(os.path.dirname(__file__), "..", "..")


def grid(song_id):
    with open(os.path.join(ROOT, "tools", "SongSynth", "songs", song_id + ".grid.json")) as f:
        return json.load(f)


def burst(order, pos, n, speed, delta=0.0, prep=2, shock="Slightly", switch=False):
    item = {"Order": order, "PreparingTime": prep, "CameraShock": shock, "Template": "Burst",
            "Position": list(pos), "NumberOfBullets": n, "DeltaAngles": delta, "BulletSpeed": speed}
    if switch: item["SwitchOn"] = True
    return item


def laser(order, pos, angle, prep=4, shock="Medium"):
    return {"Order": order, "PreparingTime": prep, "CameraShock": shock, "Template": "Laser",
            "Position": list(pos), "Angles": angle}


def circles(order, spots, lo=0.9, hi=1.2, prep=4, shock="Medium"):
    return {"Order": order, "PreparingTime": prep, "CameraShock": shock, "Template": "CircleField",
            "Position": [0, 0], "NumberOfCircles": len(spots), "MinScale": lo, "MaxScale": hi,
            "RandomPosition": False, "Positions": [list(p) for p in spots]}


# Fields fire from inside the top of the view, below the progress bar, so their outline shows where the bullets come from.
TOP = 3.0


def field(order, beats, rate, number, speed, lo=(-2.7, TOP), hi=(2.7, TOP), angles=(172, 188), prep=0,
          trail=None, pos=(0, TOP)):
    # A field has no warning time of its own: it fires its first volley when it is created, so prep 0 puts that on the beat.
    item = {"Order": order, "PreparingTime": prep, "CameraShock": "Slightly",
            "Template": "TrailField" if trail else "BulletField", "Position": list(pos),
            "SpawnRate": rate, "Number": number, "MinAngle": angles[0], "MaxAngle": angles[1],
            "MinBound": list(lo), "MaxBound": list(hi), "Lifetime": beats, "BulletSpeed": speed}
    if trail: item["DeltaDuration"] = trail
    return item


SIDES = [(-1.6, 2.6), (1.6, 2.6), (0.0, 3.2), (-2.0, 1.2), (2.0, 1.2)]
VERTICAL = [-1.5, 1.5, -0.6, 0.6, -2.2, 2.2]


def phrase(rng, start, bars, level, beats_per_bar=4):
    """Hazards for `bars` bars from beat `start`; level 0 (sparse) to 3 (dense)."""
    items = []
    for bar in range(bars):
        b = start + bar * beats_per_bar
        side = SIDES[(bar + start // 4) % len(SIDES)]
        if level == 0:
            if bar % 2 == 0: items.append(burst(b, side, 6, 2.0, rng.choice([0, 30]), prep=3))
            else: items.append(laser(b, (VERTICAL[bar % len(VERTICAL)], 0), 0, prep=4))
        elif level == 1:
            kind = bar % 4
            if kind == 0: items.append(burst(b, side, 8, 2.4, rng.choice([0, 22.5]), prep=2))
            elif kind == 1: items.append(laser(b, (VERTICAL[bar % len(VERTICAL)], 0), 0, prep=4))
            elif kind == 2: items.append(circles(b, [(side[0], -1.0), (-side[0] * 0.5, 2.2)], prep=4))
            else: items.append(laser(b, (0, -1.0 + (bar % 3) * 0.8), 90, prep=4))
        elif level == 2:
            items.append(burst(b, side, 10, 2.6, rng.choice([0, 18]), prep=2, shock="Medium"))
            kind = bar % 4
            if kind == 0: items.append(laser(b + 2, (VERTICAL[bar % len(VERTICAL)], 0), 0, prep=4))
            elif kind == 1: items.append(laser(b + 2, (0, -0.8), rng.choice([45, -45]), prep=4))
            elif kind == 2: items.append(circles(b + 2, [(-1.8, -0.6), (0.2, 0.8), (1.9, -1.6)], 0.8, 1.1, prep=4))
            else: items.append(laser(b + 2, (0, -1.0), 90, prep=4))
        else:
            items.append(burst(b, side, 12, 2.8, rng.choice([0, 15]), prep=2, shock="Hard"))
            kind = bar % 4
            if kind == 0:
                items.append(laser(b + 2, (VERTICAL[bar % len(VERTICAL)], 0), 0, prep=4))
                items.append(laser(b + 2, (0, 0.8), 90, prep=4))
            elif kind == 1:
                items.append(laser(b + 2, (0, -0.8), 45, prep=4))
                items.append(laser(b + 2, (0, -0.8), -45, prep=4))
            elif kind == 2:
                items.append(circles(b + 2, [(-1.9, 0.4), (0.0, -1.8), (1.9, 0.4), (0.0, 2.6)], 0.8, 1.15, prep=4))
            else:
                items.append(laser(b + 2, (0, -1.0), 90, prep=4))
                items.append(burst(b + 3, (-side[0], side[1]), 8, 2.4, 22.5, prep=2))
    return items


def rain(start, beats, level, trail=False):
    rate = [2.0, 1.5, 1.0, 1.0][level]
    number = [1, 1, 2, 2][level]
    speed = [2.2, 2.5, 2.8, 3.0][level]
    return [field(start, beats, rate, number, speed, trail=0.5 if trail else None,
                  pos=(2.4, TOP) if trail else (0, TOP))]


def crossfire(start, beats, from_left):
    """A side field: bullets from one wall across the field, above the beat line."""
    x = -2.85 if from_left else 2.85
    angles = (262, 278) if from_left else (82, 98)
    return [field(start, beats, 2.0, 1, 2.2, lo=(x, 0.5), hi=(x, 3.5), angles=angles, pos=(x, 2.0))]


def finale(order):
    return [burst(order, (0, 2.4), 16, 2.2, 0, prep=4, shock="Hard")]


def chart(song_id, rows, messages, sections, seed):
    g = grid(song_id)
    rng = random.Random(seed)
    items = []
    for s in sections: items += s(rng)
    # Authored order is spawn order: sort by creation beat so every hazard is created on time and acts on its beat.
    items.sort(key=lambda i: (i["Order"] - i["PreparingTime"], i["Order"]))
    # The scheduler creates the item after one of equal Order in the same step: never let an item made
    # later sit right behind one of the same Order (move it to the next beat).
    for k in range(1, len(items)):
        a, b = items[k - 1], items[k]
        if a["Order"] == b["Order"] and a["Order"] - a["PreparingTime"] != b["Order"] - b["PreparingTime"]:
            b["Order"] += 1
    items.sort(key=lambda i: (i["Order"] - i["PreparingTime"], i["Order"]))
    doc = {"Tempo": g["tempo"], "Offset": 0}
    if rows: doc["Rows"] = rows
    doc["Messages"] = messages
    doc["Advanced"] = {"Tempo": g["tempo"], "Items": items}
    path = os.path.join(ROOT, "assets", "charts", song_id + ".json")
    with open(path, "w") as f:
        f.write(dump(doc))
    written.append(path)
    last = max(i["Order"] for i in items) * g["beatSeconds"]
    print(f"{song_id}: {len(items)} items, last acts at {last:.2f} s of {g['musicSeconds']:.2f} s")


def dump(doc):
    """One row or item per line, so the files read and diff well."""
    out = ["{"]
    keys = list(doc)
    for k, key in enumerate(keys):
        comma = "," if k < len(keys) - 1 else ""
        v = doc[key]
        if key in ("Rows", "Messages"):
            out.append(f'  "{key}": [')
            out += [f"    {json.dumps(x)}" + ("," if j < len(v) - 1 else "") for j, x in enumerate(v)]
            out.append("  ]" + comma)
        elif key == "Advanced":
            out.append('  "Advanced": {')
            out.append(f'    "Tempo": {json.dumps(v["Tempo"])},')
            out.append('    "Items": [')
            out += [f"      {json.dumps(x)}" + ("," if j < len(v["Items"]) - 1 else "") for j, x in enumerate(v["Items"])]
            out.append("    ]")
            out.append("  }" + comma)
        else:
            out.append(f'  "{key}": {json.dumps(v)}' + comma)
    out.append("}")
    return "\n".join(out) + "\n"


def pixel_comet():
    # 150 BPM: intro 0, verse 32, chorus 96, break 160, chorus2 192, outro 256, music ends at 272.
    chart("kv15-pixel-comet", None,
          [{"AppearAtOrder": 2, "Text": "The whole field is yours: drag any way"},
           {"AppearAtOrder": 94, "Text": "Read the warnings"},
           {"AppearAtOrder": 190, "Text": "Final level!"}],
          [lambda r: [burst(8, (0, 2.6), 6, 1.8, 0, prep=4)] + phrase(r, 12, 5, 0),
           lambda r: phrase(r, 32, 8, 1) + phrase(r, 64, 8, 1) + rain(64, 32, 0),
           lambda r: phrase(r, 96, 16, 2) + rain(96, 32, 1, trail=True) + rain(128, 32, 1),
           lambda r: phrase(r, 160, 8, 0),
           lambda r: phrase(r, 192, 16, 3) + rain(192, 32, 2) + crossfire(224, 32, True),
           lambda r: phrase(r, 256, 3, 1) + finale(268)],
          seed=15)


def sunset_drive():
    # 100 BPM: intro 0, verse 32, chorus 64, break 96, chorus2 128, outro 160, music ends at 176.
    chart("kv16-sunset-drive", None,
          [{"AppearAtOrder": 2, "Text": "Cruise the whole road"},
           {"AppearAtOrder": 62, "Text": "Lights ahead"},
           {"AppearAtOrder": 126, "Text": "Full throttle"}],
          [lambda r: [burst(8, (0, 2.6), 6, 1.6, 0, prep=4)] + phrase(r, 12, 5, 0),
           lambda r: phrase(r, 32, 8, 1) + rain(40, 24, 0, trail=True),
           lambda r: phrase(r, 64, 8, 2) + rain(64, 32, 1),
           lambda r: phrase(r, 96, 8, 1),
           lambda r: phrase(r, 128, 8, 3) + rain(128, 32, 2) + crossfire(144, 16, False),
           lambda r: phrase(r, 160, 3, 1) + finale(172)],
          seed=16)


def glass_cannon():
    # 140 BPM: rows through the intro, verse and build (0-112), then the field opens at the drop (112).
    rng = random.Random(170)
    rows = []
    lanes = [2, 4, 6, 8, 3, 7, 5, 1, 9]
    for beat in range(8, 108, 2):
        level = 0 if beat < 32 else 1 if beat < 96 else 2
        velocity = [7.0, 7.5, 8.0][level]
        shock = "Medium" if beat % 16 == 0 else "Slightly" if beat % 4 == 0 else "None"
        a = lanes[(beat // 2) % len(lanes)]
        if level == 0: a = min(max(a, 2), 8)  # a wide block fits the view only away from the walls
        blocks = [{"SpawnIndex": a, "TypeIndex": 1 if level == 0 else 0}]
        if level >= 1:
            b = lanes[(beat // 2 + 4) % len(lanes)]
            if abs(b - a) > 2: blocks.append({"SpawnIndex": b, "TypeIndex": 0})
        if level == 1 and beat % 16 == 8:
            blocks = [{"SpawnIndex": a, "TypeIndex": 2, "ForGravityBlock": {"DelayBeats": 1, "GravityDirection": 0}}]
        if level == 2 and beat % 4 == 2:
            blocks = [{"SpawnIndex": a, "TypeIndex": 3}]
        rows.append({"Order": beat, "Velocity": velocity, "CameraShock": shock, "Blocks": blocks})
    chart("kv17-glass-cannon", rows,
          [{"AppearAtOrder": 2, "Text": "Slip through the gaps"},
           {"AppearAtOrder": 104, "Text": "The field opens up: drag any way"},
           {"AppearAtOrder": 206, "Text": "Shatter it"}],
          [lambda r: [burst(112, (0, 2.6), 8, 2.0, 0, prep=4, shock="Hard", switch=True)] + phrase(r, 116, 7, 1)
                     + phrase(r, 144, 8, 2) + rain(144, 32, 0),
           lambda r: phrase(r, 176, 8, 0) + rain(184, 16, 0, trail=True),
           lambda r: phrase(r, 208, 16, 3) + rain(208, 32, 1) + rain(240, 32, 2) + crossfire(224, 16, True),
           lambda r: phrase(r, 272, 3, 1) + finale(284)],
          seed=17)


written = []

if __name__ == "__main__":
    pixel_comet()
    sunset_drive()
    glass_cannon()
    # The shipped layout is the canonical one the chart editor writes.
    import subprocess
    subprocess.run(["dotnet", "run", "--project", os.path.join(ROOT, "tools", "ChartFormat"), "-c", "Release", "--"] + written, check=True)
