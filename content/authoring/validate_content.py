#!/usr/bin/env python3
"""Checks the written content/*.json: dense numbers, references, texts in GB2312, team limits,
no evolution loops, and the numbered properties the rules rely on. Exit code 1 on any fault."""
import json
import os
import sys

C = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
faults = []


def load(n):
    with open(os.path.join(C, n), encoding="utf-8") as f:
        return json.load(f)


def bad(msg):
    faults.append(msg)


champs = load("champions.json"); types = load("types.json"); skills = load("skills.json")
abil = load("abilities.json"); tools = load("tools.json"); talents = load("talents.json")
masters = load("masters.json"); mskills = load("masterSkills.json"); stages = load("stages.json")
missions = load("missions.json"); ach = load("achievements.json"); st = load("settings.json")

for name, arr, key, off in [("champions", champs, "id", 0), ("skills", skills, "id", 0),
                            ("abilities", abil, "abilityID", 0), ("tools", tools, "toolID", 0),
                            ("talents", talents, "abilityID", 1), ("masters", masters, "id", 0),
                            ("masterSkills", mskills, "id", 0), ("stages", stages, "id", 0),
                            ("missions", missions, "id", 0), ("achievements", ach, "id", 0)]:
    for i, r in enumerate(arr):
        if r.get(key) != i + off:
            bad("%s[%d] has %s %r" % (name, i, key, r.get(key)))
sizes = {"champions": (champs, 224), "skills": (skills, 139), "abilities": (abil, 106),
         "tools": (tools, 78), "talents": (talents, 46), "masters": (masters, 18),
         "masterSkills": (mskills, 18), "stages": (stages, 8), "missions": (missions, 22),
         "achievements": (ach, 4), "types": (types, 23)}
for n, (a, m) in sizes.items():
    if len(a) < m:
        bad("%s has %d records, needs %d" % (n, len(a), m))


def walk(x, path):
    if isinstance(x, str):
        try:
            x.encode("gb2312")
        except UnicodeEncodeError as e:
            bad("text not in GB2312 at %s: %r" % (path, x[e.start:e.end]))
    elif isinstance(x, list):
        for i, v in enumerate(x):
            walk(v, "%s[%d]" % (path, i))
    elif isinstance(x, dict):
        for k, v in x.items():
            walk(v, path + "." + k)


for n in ["champions", "types", "skills", "abilities", "tools", "talents", "masters",
          "masterSkills", "stages", "missions", "achievements", "settings"]:
    walk(load(n + ".json"), n)

TN = [t["displayName"] for t in types]
need = ["虫", "恶", "龙", "电", "妖精", "格斗", "火", "飞行", "幽灵", "草", "地面", "冰", "一般", "毒",
        "超能", "岩石", "钢", "水", "肉盾", "近战", "远程", "星晶"]
if TN[:22] != need:
    bad("type display names out of order: %r" % TN[:22])
ENUM = ["Bug", "Dark", "Dragon", "Electric", "Fairy", "Fighting", "Fire", "Flying", "Ghost", "Grass",
        "Ground", "Ice", "Normal", "Poison", "Psychic", "Rock", "Steel", "Water", "Shield", "Warrior",
        "Archer", "Stellar", "Support"]
for i, t in enumerate(types):
    if t["championBonus"]["morvantType"] != ENUM[i]:
        bad("type %d morvantType" % i)
    if t["isJob"] != (i in (18, 19, 20, 22)):
        bad("type %d isJob" % i)

N = len(champs)
FORMS = ("evolutionObject", "evolutionObject2", "megaObject", "megaObject2", "changedObject",
         "changedObject2", "changedObject3", "dynamaxObject", "eggChampion")
sk_ids = {s["id"] for s in skills}
for c in champs:
    for k in FORMS:
        if k in c and not (0 <= c[k] < N):
            bad("champion %d %s dangling" % (c["id"], k))
    for k in ("job", "type1", "type2"):
        if k in c and c[k] not in TN:
            bad("champion %d %s %r unknown" % (c["id"], k, c[k]))
    if c["job"] not in ("肉盾", "近战", "远程"):
        bad("champion %d job %s" % (c["id"], c["job"]))
    if not (0 < c["ability"] < len(abil)) or c["ability"] == 88:
        bad("champion %d ability %d" % (c["id"], c["ability"]))
    if c["morvantSkill"] not in sk_ids or c.get("zSkill", 0) not in sk_ids:
        bad("champion %d skill" % c["id"])
    if not (1 <= c["cost"] <= 5):
        bad("champion %d cost" % c["id"])
    nforms = sum(1 for k in FORMS[:8] if k in c)
    if nforms > 4:
        bad("champion %d lists %d forms" % (c["id"], nforms))
    for k in ("evolutionObject", "evolutionObject2"):
        if k in c:
            t = champs[c[k]]
            if t["needUseToolId"] < 0:
                bad("evolution target %d needUseToolId -1" % t["id"])
            if t["cost"] < c["cost"]:
                bad("evolution %d -> %d lowers cost" % (c["id"], t["id"]))
            if t["needUseToolId"] > 0 and not (0 < t["needUseToolId"] < len(tools)):
                bad("evolution target %d tool" % t["id"])
    for k in ("megaObject", "megaObject2", "changedObject", "changedObject2", "changedObject3"):
        if k in c and champs[c[k]]["needBringToolId"] == 0:
            bad("form target %d needBringToolId 0" % c[k])
    if "dynamaxObject" in c and not champs[c["dynamaxObject"]]["isHidden"]:
        bad("giant form %d not hidden" % c["dynamaxObject"])
# loops
for c in champs:
    seen, x = set(), c
    while "evolutionObject" in x:
        if x["id"] in seen:
            bad("evolution loop at %d" % c["id"]); break
        seen.add(x["id"]); x = champs[x["evolutionObject"]]
if champs[0]["isHasShiny"]:
    bad("champion 0 must not have a shiny")
if not any("dynamaxObject" in c for c in champs):
    bad("no giant forms for champion 209 to open")
if champs[223]["type1"] != "星晶":
    bad("champion 223 should be the Stellar champion")
if not any(c["ability"] == 40 for c in champs) or "evolutionTemplate" not in abil[40]:
    bad("ability 40 needs a holder and evolutionTemplate")
# team
team = st["initChampionArray"]
if len(team) != 30:
    bad("initChampionArray has %d" % len(team))
caps = {1: 15, 2: 15, 3: 15, 4: 8, 5: 2}
for cost, cap in caps.items():
    n = sum(1 for i in team if champs[i]["cost"] == cost)
    if n > cap:
        bad("initChampionArray: %d of cost %d" % (n, cost))
if not any(champs[i]["cost"] <= 2 for i in team):
    bad("team has nothing the first shop can draw")
if not any(champs[i]["cost"] != 1 for i in team):
    bad("team has only cost-1 champions")
if any(champs[i]["isHidden"] for i in team):
    bad("team holds hidden forms")


def final(i):
    x = champs[i]
    while "evolutionObject" in x:
        x = champs[x["evolutionObject"]]
    return x["id"]


if len({final(i) for i in team}) < 3:
    bad("team needs 3 distinct final forms")
if not any(c["cost"] >= 4 for c in champs) or not any(c["cost"] > 2 for c in champs):
    bad("roster costs too low for summons")
if len(st["allTerastalColor"]) != 23:
    bad("terastal colours")
if "星晶" not in st["allChampionType"]:
    bad("tera choices lack 星晶")
# tools
TT = {13: "钢", 33: "虫", 34: "地面", 35: "岩石", 36: "草", 37: "恶", 38: "格斗", 39: "电", 40: "水",
      41: "飞行", 42: "毒", 43: "冰", 44: "幽灵", 45: "超能", 46: "火", 47: "龙", 48: "一般", 50: "妖精"}
for tid, tn in TT.items():
    if tn not in tools[tid]["detail"]:
        bad("type tool %d text lacks %s" % (tid, tn))
if tools[0]["isSale"] or tools[0]["isPicked"]:
    bad("tool 0 offered")
if not any(t["isSale"] for t in tools[1:]) or not any(t["isPicked"] for t in tools[1:]):
    bad("need sale and picked tools")
for t in tools:
    for i in t.get("targetChampion", []):
        if not (0 <= i < N):
            bad("tool %d target" % t["toolID"])
    if t["isSale"] and t["gold"] <= 0:
        bad("tool %d sold for nothing" % t["toolID"])
# talents
ok = [t for t in talents if not t["isHidden"] and t["minLevelLinmit"] <= 2 and t["countLimit"] >= 9]
if len(ok) < 3:
    bad("fewer than 3 talents always offerable")
for k in (10, 15, 19, 20, 21, 35, 37, 38, 39, 40, 41, 42, 43, 46):
    if not talents[k - 1].get("groupCurrent"):
        bad("talent %d needs groupCurrent" % k)
for k in (1, 39, 40):
    if "target" not in talents[k - 1]:
        bad("talent %d needs target" % k)
if "current" not in talents[0]:
    bad("talent 1 needs current")
if not talents[14].get("effectTemplate"):
    bad("talent 15 needs effectTemplate")
# masters
for m in masters:
    if not (0 <= m["skillId"] < len(mskills)):
        bad("master %d skill" % m["id"])
for i in (1, 2, 3, 7, 10, 11, 13, 14, 15, 17):
    if mskills[i]["useStage"] != "Preparation":
        bad("master skill %d must be used in Preparation" % i)
if mskills[16]["useStage"] != "Combat":
    bad("master skill 16 is for Combat")
# stages
allst = stages + [st["endlessModeStageData"], st["trainingModeStageData"]]
for s in allst:
    if not s["opponentChampionsArray"] or len(s["opponentChampionsArray"]) > 6:
        bad("stage %d pool size" % s["id"])
    if not (2 <= len(s["bossData"]) <= 3):
        bad("stage %d has %d waves" % (s["id"], len(s["bossData"])))
    for w in s["bossData"]:
        if len(w["bossArray"]) > 14 or len(w["toolArray"]) < len(w["bossArray"]):
            bad("stage %d wave shape" % s["id"])
        for t in w["toolArray"]:
            if not (0 <= t < len(tools)):
                bad("stage %d boss tool %d" % (s["id"], t))
    if s["mapNum"] not in (0, 1, 2) or s["level"] not in (0, 1, 2):
        bad("stage %d map/level" % s["id"])
    # pool champions (and what they evolve into) do not summon: an opponent that grows its side mid-fight is out of balance
    x = list(s["opponentChampionsArray"]) + [b for w in s["bossData"] for b in w["bossArray"]]
    for i in x:
        y = champs[i]
        while True:
            if y["morvantSkill"] in (61,):
                bad("stage %d opponent %d summons (kept out of the opponent's pools)" % (s["id"], y["id"]))
            if "evolutionObject" not in y:
                break
            y = champs[y["evolutionObject"]]
for w in st["endlessModeStageData"]["bossData"]:
    if not (1 <= len(w["bossArray"]) <= 9):
        bad("endless wave has %d champions (9 places)" % len(w["bossArray"]))
if st["endlessModeStageData"]["id"] != 999:
    bad("endless id")
if st["trainingModeStageData"]["isSave"]:
    bad("training saves")
# missions
for m in missions:
    tid = m["id"]
    tt = m.get("targetChampionType")
    if tid in (1, 2, 8, 11) or 13 <= tid <= 21:
        if tt not in TN[:18]:
            bad("mission %d needs an elemental type" % tid)
    if tid in (6, 7) and tt not in ("肉盾", "近战", "远程"):
        bad("mission %d needs a job" % tid)
    if not (0 < m["rewardTool"] < len(tools)) or m["targetCount"] <= 0:
        bad("mission %d reward/count" % tid)
always = sum(1 for m in missions if m["triggerChampionId"] == -1)
trig = {m["triggerChampionId"] for m in missions if m["triggerChampionId"] != -1}
legend_trig = [t for t in trig if champs[t]["cost"] == 5]
worst = always + (len(trig) - len(legend_trig)) + min(2, len(legend_trig))
if worst > 20:
    bad("up to %d missions open at once, the page has 20 slots" % worst)
for a in ach:
    if not (0 <= a["rewardChampion"] < N) or a["targetCount"] <= 0:
        bad("achievement %d" % a["id"])

# summary
by_cost = {k: sum(1 for c in champs if c["cost"] == k and not c["isHidden"]) for k in range(1, 6)}
print("champions %d (visible by cost %r), hidden forms %d" % (
    N, by_cost, sum(1 for c in champs if c["isHidden"])))
for f in faults:
    print("FAULT:", f)
sys.exit(1 if faults else 0)
