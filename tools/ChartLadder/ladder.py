#!/usr/bin/env python3
"""Writes the format-1 charts of the shipped songs as a ladder of difficulty.

Each chart is laid on its song's beat grid (tools/SongSynth/songs/ID.grid.json): rows fall on beats,
denser and with fewer open lanes where a section's energy peaks. Every row leaves a gap (an open lane)
that moves from row to row no further than a player can follow; from the middle of the list the peaks
close all lanes but the gap. The splitter rows and the messages of the current chart are kept where they
are; between two splitters the rows are mirror-symmetric so both dots find a way.

    python3 tools/ChartLadder/ladder.py                                 # rewrites assets/charts/*.json
    dotnet run --project tools/ChartFormat -c Release -- assets/charts  # into the canonical layout
    dotnet run --project tools/ChartStats -c Release                    # prints what came out
"""
import json
import os
import random

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
LANES = 9
PLAIN, WIDE, GRAVITY, MOVING, SPLITTER = 0, 1, 2, 3, 99
TAIL_SECONDS = 2.0   # the last row comes this close to the music's end, at most
LANES_PER_SECOND = 4.5   # how fast a gap may travel across the lanes
# How often the lane the dot starts in stays shut when a row would shut it: the first songs spare a player
# who has not found the drag yet, the later ones do not.
KEEP_MIDDLE = {1: 0.15, 2: 0.25, 3: 0.4, 4: 0.6}

# Difficulty -> the ladder's settings:
#   beats between rows away from and at the peaks, blocks per row away from and at the peaks,
#   the farthest the gap moves from one row to the next (lanes), fall speeds, and whether the gap must move.
LADDER = {
    1: dict(step=(4, 2), blocks=((1, 2), (2, 3)), shift=3, speed=(6.0, 6.5), move=False),
    2: dict(step=(2, 2), blocks=((1, 2), (2, 4)), shift=3, speed=(6.0, 7.0), move=False),
    3: dict(step=(2, 2), blocks=((2, 3), (4, 6)), shift=3, speed=(6.5, 7.0), move=False),
    4: dict(step=(2, 1), blocks=((2, 4), (5, 7)), shift=2, speed=(6.5, 7.5), move=False),
    5: dict(step=(2, 1), blocks=((3, 5), (6, 8)), shift=2, speed=(7.0, 8.0), move=True),
    6: dict(step=(2, 1), blocks=((4, 6), (7, 8)), shift=2, speed=(7.0, 8.5), move=True),
    7: dict(step=(1, 1), blocks=((5, 6), (7, 8)), shift=2, speed=(7.5, 9.0), move=True),
    8: dict(step=(1, 1), blocks=((8, 8), (8, 8)), shift=2, speed=(8.0, 9.5), move=True),
}


def load(path):
    with open(path) as f:
        return json.load(f)


def section_at(grid, beat):
    for s in grid["sections"]:
        if s["startBeat"] <= beat < s["startBeat"] + s["beats"]:
            return s
    return grid["sections"][-1]


def mirrored(lane):
    return LANES + 1 - lane


def row_blocks(rng, gap, count, split, difficulty, sparse_extra):
    """The blocks of one row: count lanes shut, never the gap (nor its mirror while split)."""
    open_lanes = {gap}
    if split:
        open_lanes.add(mirrored(gap))
    candidates = [l for l in range(1, LANES + 1) if l not in open_lanes]
    count = min(count, len(candidates))
    if split:
        # Shut lanes in mirrored pairs, so the twin's way is the mirror of the dot's.
        pairs = sorted({min(l, mirrored(l)) for l in candidates})
        rng.shuffle(pairs)
        shut = set()
        for l in pairs:
            if len(shut) >= count:
                break
            shut.add(l)
            shut.add(mirrored(l))
    else:
        shut = set(rng.sample(candidates, count))
        if 5 in shut and rng.random() > KEEP_MIDDLE.get(difficulty, 1.0):
            free = [l for l in candidates if l not in shut and l != 5]
            if free:
                shut.discard(5)
                shut.add(rng.choice(free))
    blocks = []
    for lane in sorted(shut):
        kind = PLAIN
        # Sliding and swaying blocks only in open rows, where they leave room to dodge them.
        if not split and count <= 3 and sparse_extra and rng.random() < 0.35:
            kind = rng.choice(sparse_extra)
        if kind == GRAVITY:
            # It slides to the wall on its own side of the gap, away from the way through.
            direction = 1 if lane < gap else 2
            blocks.append({"SpawnIndex": lane, "TypeIndex": GRAVITY, "ForGravityBlock": {"DelayBeats": 1.0, "GravityDirection": direction}})
        elif kind == MOVING and abs(lane - gap) >= 4:
            blocks.append({"SpawnIndex": lane, "TypeIndex": MOVING})
        elif kind == WIDE and 3 <= lane <= LANES - 2 and abs(lane - gap) >= 3:
            blocks.append({"SpawnIndex": lane, "TypeIndex": WIDE})
        else:
            blocks.append({"SpawnIndex": lane, "TypeIndex": PLAIN})
    return blocks


def shock(energy, count):
    if energy >= 0.95 and count >= 7:
        return "Hard"
    if energy >= 0.75:
        return "Medium"
    if energy >= 0.5:
        return "Slightly"
    return "None"


def build(song, difficulty, old):
    grid = load(os.path.join(ROOT, "tools", "SongSynth", "songs", song + ".grid.json"))
    ladder = LADDER[difficulty]
    rng = random.Random(song)
    beat_seconds = grid["beatSeconds"]
    last_beat = grid["totalBeats"] - 1
    # Whole beats only, and the last one within the tail's reach of the music's end.
    while (grid["musicSeconds"] - last_beat * beat_seconds) < 0:
        last_beat -= 1
    splitters = sorted(r["Order"] for r in old["Rows"] if any(b["TypeIndex"] == SPLITTER for b in r["Blocks"]))
    messages = old["Messages"]
    first_beat = 4 if messages and messages[0]["AppearAtOrder"] <= 2 else 8
    first_beat = max(first_beat, int(min(r["Order"] for r in old["Rows"])))

    # What the messages introduce: sliding blocks after a message about sliding, swaying after one about swaying.
    extra_from = []
    for m in messages:
        text = m["Text"].lower()
        if "slide" in text or "pull" in text or "wall" in text:
            extra_from.append((m["AppearAtOrder"], GRAVITY))
        if "sway" in text:
            extra_from.append((m["AppearAtOrder"], MOVING))

    rows = []
    # The harder songs open with the way through off to a side, so a player must move from the first row.
    gap = 5 if not ladder["move"] else rng.choice((2, 3, 7, 8))
    beat = first_beat
    split = False
    last_gap_move = first_beat
    while beat <= last_beat:
        section = section_at(grid, beat)
        energy = section["energy"]
        peak = energy >= 0.9
        mid = 0.7 <= energy < 0.9
        step = ladder["step"][1] if (peak or (mid and difficulty >= 6)) else ladder["step"][0]
        low, high = ladder["blocks"][1] if peak else ladder["blocks"][0]
        if mid:
            low, high = (ladder["blocks"][0][1], ladder["blocks"][1][0])
            low, high = min(low, high), max(low, high)
        speed_low, speed_high = ladder["speed"]
        speed = speed_high if peak else (speed_low + speed_high) / 2 if mid else speed_low

        if splitters and any(abs(beat - s) < 1e-6 for s in splitters):
            rows.append({"Order": beat, "Velocity": speed, "CameraShock": "Medium",
                         "Blocks": [{"SpawnIndex": 5, "TypeIndex": SPLITTER}, {"SpawnIndex": 1, "TypeIndex": PLAIN}, {"SpawnIndex": 9, "TypeIndex": PLAIN}]})
            split = not split
            gap = 5
            beat += 4
            continue
        # Leave the two beats before a splitter clear of anything in the middle lane.
        next_splitter = next((s for s in splitters if s > beat), None)
        if next_splitter is not None and next_splitter - beat < step + 2:
            beat = next_splitter
            continue

        # The gap moves, as far as the ladder lets it; a split field keeps it off the middle's mirror.
        reach = max(1, min(ladder["shift"], int(step * beat_seconds * LANES_PER_SECOND)))
        shift = rng.randint(-reach, reach)
        if ladder["move"] and shift == 0:
            shift = rng.choice((-1, 1))
        if not ladder["move"] and rng.random() < 0.35:
            shift = 0
        gap = min(LANES, max(1, gap + shift))
        if split and gap == 5:
            gap = rng.choice((3, 4, 6, 7))
        count = rng.randint(low, high)
        sparse_extra = [kind for at, kind in extra_from if beat >= at]
        if difficulty <= 4 and beat > 40:
            sparse_extra = sparse_extra + [WIDE]
        blocks = row_blocks(rng, gap, count, split, difficulty, sparse_extra)
        rows.append({"Order": beat, "Velocity": speed, "CameraShock": shock(energy, len(blocks)), "Blocks": blocks})
        beat += step

    # The chart plays on into the song's last bar.
    tail = rows[-1]["Order"]
    assert grid["musicSeconds"] - tail * beat_seconds <= TAIL_SECONDS + 1.0, (song, tail)
    return {"Tempo": old["Tempo"], "Offset": old["Offset"], "Rows": rows, "Messages": messages}


def main():
    songs = load(os.path.join(ROOT, "assets", "songs.json"))
    for song in songs:
        path = os.path.join(ROOT, "assets", "charts", song["SceneName"] + ".json")
        if not os.path.exists(path):
            continue
        old = load(path)
        if "Rows" not in old:
            continue
        chart = build(song["SceneName"], song["Difficulty"], old)
        with open(path, "w") as f:
            json.dump(chart, f, indent=1)
            f.write("\n")
        print(f"{song['SceneName']}: difficulty {song['Difficulty']}, {len(chart['Rows'])} rows")


if __name__ == "__main__":
    main()
