#!/usr/bin/env python3
"""Writes src/Pebbleworth/Resources/AudioSettings.json from the music score (Resources/Audio/Score.json).

The phrases' timings and chords over time come from the score, and each chord's note tables hold that
chord's own tones in the register and timbre of the action, so every sting is a note of the chord that
sounds when it plays. Run it again whenever the score changes; a test checks the two agree.
"""
import json, os

root = os.path.join(os.path.dirname(__file__), "..", "src", "Pebbleworth", "Resources")
score = json.load(open(os.path.join(root, "Audio", "Score.json")))

# action: timbre, lowest MIDI note, number of notes
ACTIONS = [
    ("Touch", "pluck", 62, 6), ("Tree", "marimba", 67, 7), ("Forest", "celesta", 62, 10),
    ("Water", "glass", 74, 6), ("Dirt", "pluck", 55, 5), ("House", "epiano", 55, 5), ("Totem", "bell", 60, 5),
    ("BadThingAppearing", "low", 43, 4), ("BadThingSpreading", "low", 38, 4), ("Season", "pad", 55, 4),
    ("CollectCombo", "bell", 72, 5), ("ItemAppears", "celesta", 74, 5), ("WaterChain", "glass", 79, 5),
    ("WindTransition", "pad", 62, 4), ("Heal", "bell", 67, 5), ("Fixing", "marimba", 60, 5),
    ("Level", "celesta", 76, 5), ("MinorPositive", "celesta", 72, 5),
]

def tones(pcs, low, count):
    out, m = [], low
    while len(out) < count and m < 128:
        if m % 12 in pcs: out.append(m)
        m += 1
    return out

def table(entries):
    return {"m_keys": list(range(len(entries))), "m_values": entries}

chords = score["Chords"]
chord_values = []
for name, c in zip(chords["m_keys"], chords["m_values"]):
    entry = {}
    for action, timbre, low, count in ACTIONS:
        entry[action] = table([f"note:{timbre}:{m}" for m in tones(c["PitchClasses"], low, count)])
    chord_values.append(entry)

beat = 60.0 / score["Tempo"]
phrases = []
for i, p in enumerate(score["Phrases"]):
    span = score["BeatsPerPhrase"] / len(p["Chords"])
    phrases.append({
        "Layer1": f"phrase:{i}:layer1", "Layer2Spring": f"phrase:{i}:spring", "Layer2Summer": f"phrase:{i}:summer",
        "Layer2Fall": f"phrase:{i}:fall", "Layer2Winter": f"phrase:{i}:winter", "InactiveLayer": f"phrase:{i}:inactive",
        "LockTimer": round(score["LockBeats"] * beat, 4),
        "QueueTimer": round((score["BeatsPerPhrase"] - score["LockBeats"]) * beat, 4),
        "Chords": {"m_keys": [round(k * span * beat, 4) for k in range(len(p["Chords"]))], "m_values": p["Chords"]},
    })

def slot(clip, volume):
    return {"Clip": clip, "Volume": volume}

sfx = lambda n, v: slot(f"sfx:{n}", v)
data = {
    "MusicalPhraseVolume": 0.6,
    "ChordSoundVolume": 0.5,
    "MusicalPhrases": {"m_keys": list(range(len(phrases))), "m_values": phrases},
    "Chords": {"m_keys": chords["m_keys"], "m_values": chord_values},
    # The placement and bird effects are not in the effect volume table; their volumes live here.
    "BackgroundLoops": {
        "m_keys": ["loop:day", "loop:night", "loop:water", "sfx:Tree", "sfx:TreeCombo", "sfx:TreeHouseCombo",
                   "sfx:TreeTotemCombo", "sfx:WaterHouseCombo", "sfx:BirbChirp"],
        "m_values": [0.5, 0.5, 0.45, 0.6, 0.7, 0.7, 0.7, 0.7, 0.5],
    },
    "MenuPlayButton": sfx("MenuPlayButton", 0.6),
    "DayAmbience": slot("loop:day", 0.5),
    "NightAmbience": slot("loop:night", 0.5),
    "WaterAmbience": slot("loop:water", 0.45),
    "StartDay": sfx("StartDay", 0.5),
    "StartNight": sfx("StartNight", 0.5),
    "BirbChirp": sfx("BirbChirp", 0.5),
    "DownGradeGrass": sfx("DownGradeGrass", 0.6),
    "MenuClick": sfx("MenuClick", 0.5),
    "Tree": sfx("Tree", 0.6),
    "TreeCombo": sfx("TreeCombo", 0.7),
    "TreeHouseCombo": sfx("TreeHouseCombo", 0.7),
    "TreeTotemCombo": sfx("TreeTotemCombo", 0.7),
    "Water": sfx("Water", 0.6),
    "WaterHouseCombo": sfx("WaterHouseCombo", 0.7),
    "WaterTotemCombo": sfx("WaterTotemCombo", 0.7),
    "MenuButtonPress": sfx("MenuButtonPress", 0.5),
    "MenuTransitionSwitch": sfx("MenuTransitionSwitch", 0.5),
    "ImpossibleAction": sfx("ImpossibleAction", 0.6),
    "ColumnMoving": sfx("ColumnMoving", 0.6),
    "NewRowAdded": sfx("NewRowAdded", 0.55),
    "RockBreaking": sfx("RockBreaking", 0.7),
    "MenuChange": sfx("MenuChange", 0.5),
    "PopHigh": sfx("PopHigh", 0.6),
    "CancelDragv2": sfx("CancelDragv2", 0.5),
    "TileShatter": sfx("TileShatter", 0.8),
    "SmallRockExplosion": sfx("SmallRockExplosion", 0.8),
    "ForestChoppedDown": sfx("ForestChoppedDown", 0.7),
    "ScoreCountUp": sfx("ScoreCountUp", 0.4),
    "Rain": slot("loop:rain", 0.55),
    "Windy": slot("loop:windy", 0.5),
    "Blizzard": slot("loop:blizzard", 0.55),
    "XmasSleighBell1": sfx("XmasSleighBell1", 0.5),
    "XmasSleighBell2": sfx("XmasSleighBell2", 0.5),
    "XmasSleighBell3": sfx("XmasSleighBell3", 0.6),
    "XmasSleighBell4": sfx("XmasSleighBell4", 0.5),
    "CameraShutterSound": sfx("CameraShutterSound", 0.6),
    "StartDrag": sfx("StartDrag", 0.4),
    "CancelDrag": sfx("CancelDrag", 0.5),
    "DragLoop": sfx("DragLoop", 0.3),
    "DragLoopFadeInTimer": 2,
    "DragLoopFadeOutTimer": 0.25,
}
with open(os.path.join(root, "AudioSettings.json"), "w") as f:
    json.dump(data, f, indent=1)
    f.write("\n")
