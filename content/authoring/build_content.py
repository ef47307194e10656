#!/usr/bin/env python3
"""Writes content/*.json from the hand-written tables below.

Run from anywhere:  python3 content/authoring/build_content.py
The output is deterministic (no clocks, no unseeded randomness), pretty, one record per entry,
with keys in a fixed order, so a diff of the JSON shows exactly what a table change did.
Tune numbers here, never in the JSON by hand.
"""
import hashlib
import json
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.dirname(HERE)
sys.path.insert(0, HERE)

from tables_types import TYPE_NAMES, TYPE_ENUM, CHART, BONUS_COUNT, bonus_text  # noqa: E402
from tables_skills import build_skills  # noqa: E402
from tables_abilities import build_abilities  # noqa: E402
from tables_champions import build_champions  # noqa: E402
from tables_misc import (build_tools, build_talents, build_masters, build_master_skills,  # noqa: E402
                         build_stages, build_missions, build_achievements, build_settings)


def _pretty(x, ind):
    """Indented JSON where arrays of plain values stay on one line."""
    pad, inner = "  " * ind, "  " * (ind + 1)
    if isinstance(x, dict):
        if not x:
            return "{}"
        items = ['%s%s: %s' % (inner, json.dumps(k, ensure_ascii=False), _pretty(v, ind + 1))
                 for k, v in x.items()]
        return "{\n" + ",\n".join(items) + "\n" + pad + "}"
    if isinstance(x, list):
        if all(not isinstance(v, (dict, list)) for v in x):
            return "[" + ", ".join(json.dumps(v, ensure_ascii=False) for v in x) + "]"
        return "[\n" + ",\n".join(inner + _pretty(v, ind + 1) for v in x) + "\n" + pad + "]"
    return json.dumps(x, ensure_ascii=False)


def dump(name, data):
    """One record per entry: each array element is written as one indented object."""
    path = os.path.join(CONTENT, name)
    if isinstance(data, list):
        lines = ["["]
        for i, rec in enumerate(data):
            lines.append("  " + _pretty(rec, 1) + ("," if i + 1 < len(data) else ""))
        lines.append("]")
        text = "\n".join(lines) + "\n"
    else:
        text = _pretty(data, 0) + "\n"
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(text)


def build_types():
    out = []
    for i, name in enumerate(TYPE_NAMES):
        enum = TYPE_ENUM[i]
        buff, debuff = CHART.get(i, ([], []))
        out.append({
            "displayName": name,
            "isJob": i in (18, 19, 20, 22),
            "championBonus": {
                "morvantType": enum,
                "attackBuffBonus": [TYPE_ENUM[t] for t in buff],
                "attackDebuffBonus": [TYPE_ENUM[t] for t in debuff],
                "championCount": BONUS_COUNT[i],
                "bonusDetailInfo": bonus_text(i),
            },
        })
    return out


def main():
    types = build_types()
    skills = build_skills()
    champs, roster = build_champions(skills)
    abilities = build_abilities(roster)
    tools = build_tools(roster)
    talents = build_talents(roster)
    master_skills = build_master_skills()
    masters = build_masters()
    stages = build_stages(roster)
    missions = build_missions(roster)
    achievements = build_achievements(roster)
    settings = build_settings(roster)

    dump("types.json", types)
    dump("skills.json", skills)
    dump("abilities.json", abilities)
    dump("champions.json", champs)
    dump("tools.json", tools)
    dump("talents.json", talents)
    dump("masterSkills.json", master_skills)
    dump("masters.json", masters)
    dump("stages.json", stages)
    dump("missions.json", missions)
    dump("achievements.json", achievements)
    dump("settings.json", settings)
    print("champions %d, skills %d, abilities %d, tools %d, talents %d, stages %d" % (
        len(champs), len(skills), len(abilities), len(tools), len(talents), len(stages)))


if __name__ == "__main__":
    main()
