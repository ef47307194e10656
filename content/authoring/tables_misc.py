"""Tools, talents, masters, master skills, stages, missions, achievements and session settings."""

from tables_types import TYPE_NAMES
from tables_champions import PALETTE

# ---------------------------------------------------------------- tools
# id: (name, gold, isSale, isPicked, isHidden, detail)
STONE_TEXT = "进化石：让可以用它进化的莫凡特进化(消耗1个)。"
MEGA_STONE_TEXT = "超进化石：%s携带它进入战斗时，会在战斗开始时超进化，战斗结束后恢复。"
KEEPSAKE = "纪念品：收藏用，没有战斗效果。"
TYPE_TOOLS = {13: "钢", 33: "虫", 34: "地面", 35: "岩石", 36: "草", 37: "恶", 38: "格斗", 39: "电",
              40: "水", 41: "飞行", 42: "毒", 43: "冰", 44: "幽灵", 45: "超能", 46: "火", 47: "龙",
              48: "一般", 50: "妖精"}
TYPE_TOOL_NAMES = {"钢": "精钢徽章", "虫": "虫翼徽章", "地面": "大地徽章", "岩石": "岩心徽章",
                   "草": "青叶徽章", "恶": "暗夜徽章", "格斗": "武斗徽章", "电": "雷光徽章",
                   "水": "潮水徽章", "飞行": "云羽徽章", "毒": "毒牙徽章", "冰": "冰霜徽章",
                   "幽灵": "幽魂徽章", "超能": "心灵徽章", "火": "火焰徽章", "龙": "龙鳞徽章",
                   "一般": "朴素徽章", "妖精": "妖精徽章"}
STONES = {1: "焚心石", 2: "潮汐石", 3: "雷纹石", 4: "青苔石", 5: "星梦石", 6: "夜影石", 7: "霜华石",
          8: "龙鳞石", 9: "齿轮核心", 10: "荆棘种子", 11: "深渊珍珠", 12: "极光鳞粉"}
MEGA_STONES = {63: ("古苔超石", "古苔岩龟"), 64: ("铁螳超石", "千刃铁螳"), 65: ("巨像超石", "磐岳巨像"),
               69: ("机枢超石", "机枢巨甲"), 70: ("晶像超石", "水晶巨像"), 71: ("钢隼超石", "钢翼隼"),
               72: ("潮龙超石", "深渊潮龙")}
TOOLS = {
    0: ("无需道具", 0, False, False, True, "没有携带道具。"),
    14: ("神奇糖果", 8, True, False, False, "升级或获得经验时消耗1个，让莫凡特提升星级；也可以从背包拖到莫凡特身上使用。"),
    15: ("旧铜币", 0, False, False, True, KEEPSAKE),
    16: ("褪色相片", 0, False, False, True, KEEPSAKE),
    17: ("贝壳风铃", 0, False, False, True, KEEPSAKE),
    18: ("木雕小像", 0, False, False, True, KEEPSAKE),
    19: ("星砂瓶", 0, False, False, True, KEEPSAKE),
    20: ("生命之泉", 5, True, True, False, "战斗开始时，携带者每秒回复2%最大生命。"),
    21: ("狂血护符", 5, True, True, False, "携带者每次出手失去5%最大生命，但造成的伤害×1.3。"),
    22: ("招财铃铛", 3, True, True, False, "拾金乱击和敛财重击每次命中获得2金币而不是1金币。"),
    23: ("荆棘背甲", 4, True, True, False, "被距离小于8的攻击者命中时，攻击者受到其最大生命2%的伤害。"),
    24: ("应急果实", 3, True, True, False, "每场战斗一次：生命低于一半时回复30%最大生命。"),
    25: ("清心草", 3, True, True, False, "每场战斗一次：陷入异常状态时立即清除。"),
    26: ("不屈头带", 6, True, True, False, "每场战斗一次：受到致命伤害时保留1点生命，并获得2秒无敌。"),
    27: ("锐眼镜片", 5, True, True, False, "战斗开始时，携带者暴击率+20。"),
    28: ("震晕铁锤", 5, True, True, False, "命中时有四分之一几率使目标眩晕1秒(携带者自身有异常状态时无效，对定心如山无效)。"),
    29: ("专属战旗", 4, True, False, False, "战斗开始时，若携带者是战旗上的莫凡特，攻击×2：{targets}。"),
    30: ("噬血尖牙", 5, True, True, False, "携带者回复所造成伤害20%的生命。"),
    31: ("进化辉石", 4, True, True, False, "战斗开始时，若携带者还能进化，防御×1.5。"),
    32: ("褪色地图", 0, False, False, True, KEEPSAKE),
    49: ("迷你奖杯", 0, False, False, True, KEEPSAKE),
    51: ("羽毛书签", 0, False, False, True, KEEPSAKE),
    52: ("玻璃弹珠", 0, False, False, True, KEEPSAKE),
    53: ("蛮力头巾", 5, True, True, False, "战斗开始时，携带者攻击×1.5，但无法使用招式。"),
    54: ("同心徽记", 4, True, False, False, "战斗开始时，若携带者是徽记上的莫凡特，攻击×1.5：{targets}。"),
    55: ("铁壁背心", 5, True, True, False, "战斗开始时，携带者防御×1.5，但无法使用招式。"),
    56: ("避天伞", 3, True, True, False, "携带者造成和受到的伤害不受晴天、下雨、大雨和大日照的影响。"),
    57: ("空白卷轴", 0, False, False, True, KEEPSAKE),
    58: ("克制眼镜", 5, True, True, False, "携带者攻击效果绝佳时，克制倍率再+0.2。"),
    59: ("复仇之刺", 4, True, True, False, "每场战斗一次：受到致命伤害时，使造成伤害者眩晕2秒(自身仍会倒下)。"),
    60: ("嘲讽旗帜", 4, True, True, False, "敌人会优先攻击携带者。"),
    61: ("防尘斗篷", 3, True, True, False, "携带者不受天气造成的伤害。"),
    62: ("万象棱镜", 8, True, False, False, "与万象之躯一起生效：攻击任何属性都效果绝佳，受到任何属性的攻击都效果不佳。"),
    66: ("疾风羽饰", 5, True, True, False, "战斗开始时，携带者攻击速度×1.5，但无法使用招式。"),
    67: ("灵契护符", 5, True, True, False, "携带者免疫异常状态；部分天赋只对携带它的莫凡特生效。"),
    68: ("七彩糖果", 0, False, False, False, "极限升级时消耗1个，让3星莫凡特提升到4星；也可以从背包拖到3星莫凡特身上使用。"),
    73: ("断弦琴", 0, False, False, True, KEEPSAKE),
    74: ("过载线圈", 5, True, False, False, "磁暴环携带它进入战斗时，会在战斗开始时变为超载相，战斗结束后恢复。"),
    75: ("能量核心", 4, True, True, False, "晴光共鸣和电场共鸣改为在战斗开始时直接获得随机一项+50%，不再依赖天气或场地。"),
    76: ("奔雷蹄铁", 5, True, False, False, "雷霆天驹携带它进入战斗时，会在战斗开始时变为奔雷相，战斗结束后恢复。"),
    77: ("复苏之羽", 6, True, True, False, "每场战斗一次：受到致命伤害前先回复全部生命，再承受这次伤害。"),
}
# The effect shown on the holder when the tool acts.
TOOL_EFFECTS = {24: "fx:heal", 28: "fx:stun"}
TOOL_TARGETS = {29: ["团子獾", "绒球犬", "芦笛鼠", "豆荚仔"], 54: ["扑扑鸽", "饺饺蟹", "电池龟", "泥团豚"]}


def build_tools(ro):
    out = []
    for tid in range(0, 78):
        if tid in TYPE_TOOLS:
            t = TYPE_TOOLS[tid]
            name, gold, sale, picked, hidden = TYPE_TOOL_NAMES[t], 4, True, True, False
            detail = "携带者是%s系时，造成的伤害×1.2。" % t
        elif tid in STONES:
            name, gold, sale, picked, hidden, detail = STONES[tid], 4, True, True, False, STONE_TEXT
        elif tid in MEGA_STONES:
            name, who = MEGA_STONES[tid]
            gold, sale, picked, hidden, detail = 5, True, False, False, MEGA_STONE_TEXT % who
        else:
            name, gold, sale, picked, hidden, detail = TOOLS[tid]
        rec = {"toolID": tid, "uiname": name, "detail": detail, "gold": gold, "isSale": sale,
               "isPicked": picked, "isHidden": hidden}
        if tid in TOOL_EFFECTS:
            rec["effectTemplate"] = TOOL_EFFECTS[tid]
        if tid in TOOL_TARGETS:
            names = TOOL_TARGETS[tid]
            rec["detail"] = detail.format(targets="、".join(names))
            rec["targetChampion"] = [ro.id(n) for n in names]
        out.append(rec)
    return out


# ---------------------------------------------------------------- talents
# k: (name, minLevel, countLimit, detail, extras)
LINE = lambda ro, base: [base] + _line_rest(ro, base)


def _line_rest(ro, base):
    out, r = [], ro.rec(base)
    while "evolutionObject" in r.refs:
        r = ro.rec(r.refs["evolutionObject"])
        out.append(r.name)
    return out


TALENTS = {
    1: ("山岳觉醒", 4, 9, "携带灵契护符的山岳獾王在战斗开始时觉醒为山岳獾王（觉醒），战斗结束后恢复。"),
    2: ("开场护盾", 1, 9, "每场战斗开始时，己方莫凡特获得2秒无敌。"),
    3: ("锋芒毕露", 1, 9, "己方莫凡特造成的伤害×1.2。"),
    4: ("铜墙铁壁", 1, 9, "己方莫凡特受到的伤害×0.8。"),
    5: ("细水长流", 1, 9, "每回合收入+10金币。"),
    6: ("精打细算", 1, 9, "每次购买莫凡特返还1金币；每次出售少得1金币。"),
    7: ("幸运刷新", 1, 9, "每次刷新商店有50%几率获得2金币。"),
    8: ("破格提拔", 2, 9, "立即提升1级人口上限(只生效一次)。"),
    9: ("背水一战", 5, 9, "指挥官血量变为1，但己方造成的伤害×2。"),
    10: ("獾犬之家", 1, 9, "{group}：战斗开始时，每有1只这些莫凡特在场，它们的生命、攻击、防御×(1+5%×数量)。"),
    11: ("天降奇才", 2, 9, "莫凡特升星时，有50%几率直接升到3星。"),
    12: ("孤胆英雄", 3, 9, "己方只剩一只莫凡特存活时，它造成的伤害×1.3，受到的伤害×0.7。"),
    13: ("休养生息", 1, 9, "每回合指挥官回复5点血量，不超过初始血量。"),
    14: ("以旧换新", 1, 9, "出售2星及以上的莫凡特时额外获得5金币。"),
    15: ("梦中修行", 3, 9, "{group}：战斗开始时陷入60秒睡眠，防御×1.5。"),
    16: ("意外之财", 1, 9, "立即获得100金币。"),
    17: ("玉石俱伤", 2, 9, "己方造成的伤害×1.3，受到的伤害也×1.3。"),
    18: ("强身健体", 1, 9, "己方莫凡特最大生命×1.2。"),
    19: ("夜猫子", 2, 9, "{group}：战斗开始时暴击率+999，每次攻击都会暴击。"),
    20: ("三元归一", 4, 9, "{group}：三者同时在场时，它们的攻击和防御×2。"),
    21: ("龙血共鸣", 2, 9, "{group}：战斗开始时，每有1只这些莫凡特在场，它们的生命、攻击、防御×(1+10%×数量)。"),
    22: ("先声夺人", 1, 9, "战斗开始时，己方莫凡特获得3点能量。"),
    23: ("趁虚而入", 1, 9, "攻击处于异常状态的目标时伤害×1.3。"),
    24: ("倾家一搏", 6, 9, "金币清零，移除所有莫凡特，然后按人口上限获得等量的队伍中随机3星莫凡特。"),
    25: ("千变万化", 3, 9, "拥有千面拟态的莫凡特改为变成图鉴中的随机莫凡特。"),
    26: ("催眠大师", 2, 9, "敌方莫凡特的眩晕和睡眠时间延长1秒。"),
    27: ("妙手回春", 1, 9, "己方莫凡特受到的治疗×1.3。"),
    28: ("指挥有方", 2, 9, "指挥官技能冷却时间-1回合。"),
    29: ("疾如风", 1, 9, "己方莫凡特攻击速度×1.2。"),
    30: ("虫群之怒", 2, 9, "己方每有一只虫系莫凡特倒下，其余虫系莫凡特攻击+20。"),
    31: ("剧毒烈焰", 2, 9, "敌方莫凡特受到的烧伤和中毒伤害提高到每秒4%。"),
    32: ("双神降临", 5, 9, "场上可以同时放置2只五金币莫凡特。"),
    33: ("精英招募", 4, 9, "商店不再出现1金币的莫凡特。"),
    34: ("七彩馈赠", 5, 9, "立即获得1个七彩糖果。"),
    35: ("灵力无限", 3, 9, "{group}：携带灵契护符时，战斗开始即获得满能量，每次都能施放招式。"),
    36: ("禁术拼合", 5, 9, "立即获得一只随机拼合的非法莫凡特。"),
    37: ("雷光淬体", 3, 9, "{group}：携带灵契护符时，战斗开始时穿透+50%，招式伤害加成+50%。"),
    38: ("坚壳护体", 3, 9, "{group}：携带灵契护符时，不受普通攻击的伤害。"),
    39: ("拳宗传承", 4, 9, "{group}：携带灵契护符时，普通攻击有25%几率同时施放拳宗始祖的招式。"),
    40: ("虫群孵化", 4, 9, "{group}：携带灵契护符时，战斗开始时分裂成5只粉蛹。"),
    41: ("无坚不摧", 3, 9, "{group}：战斗开始时穿透+100%，完全无视目标防御。"),
    42: ("仙灵庇佑", 3, 9, "{group}：战斗开始时获得10秒无敌。"),
    43: ("磐石之心", 3, 9, "{group}：携带灵契护符时，生命、攻击、防御×1.5。"),
    44: ("颠倒乾坤", 4, 9, "本局属性克制关系全部颠倒：效果绝佳变为不佳，不佳变为绝佳。"),
    45: ("孤注之财", 5, 9, "立即获得300金币，但之后不再获得任何天赋，已有天赋全部清空。"),
    46: ("寒霜蓄势", 3, 9, "{group}：携带灵契护符时，每次命中使招式伤害加成+10%。"),
}
TALENT_GROUPS = {
    10: ["团子獾", "绒球犬"], 15: ["呆呆懒熊", "团子獾"], 19: ["影爪猫", "冰刃鼬"],
    21: ["幼鳞蜥", "尖牙蜥"], 35: ["梦絮羊"], 37: ["静电鼬"], 38: ["饺饺蟹"], 39: ["拳拳猴"],
    40: ["粉蛹"], 41: ["刃尾狐", "锡兵偶"], 42: ["铃铛妖", "花蕾精"], 43: ["砾石丁"], 46: ["霜绒兔"],
}
TALENT_GROUP_EXACT = {20: ["焚夜灯魈", "怒潮鲑王", "古苔岩龟"], 40: ["粉蛹"]}
TALENT_REFS = {1: ("山岳獾王", "山岳獾王（觉醒）"), 39: (None, "拳宗始祖"), 40: (None, "粉蛹")}


def build_talents(ro):
    out = []
    for k in range(1, 47):
        name, lvl, cnt, detail = TALENTS[k]
        rec = {"abilityID": k, "name": name}
        group = None
        if k in TALENT_GROUP_EXACT:
            group = TALENT_GROUP_EXACT[k]
        elif k in TALENT_GROUPS:
            group = []
            for base in TALENT_GROUPS[k]:
                group += LINE(ro, base)
        if group:
            rec["detail"] = detail.format(group="、".join(group))
        else:
            rec["detail"] = detail
        if k in TALENT_REFS:
            cur, tgt = TALENT_REFS[k]
            if cur:
                rec["current"] = ro.id(cur)
            rec["target"] = ro.id(tgt)
        if group:
            rec["groupCurrent"] = [ro.id(n) for n in group]
        if k == 15:
            rec["effectTemplate"] = "effects/dream_veil"
        rec["minLevelLinmit"] = lvl
        rec["countLimit"] = cnt
        rec["isInit"] = False
        rec["isHidden"] = False
        out.append(rec)
    return out


# ---------------------------------------------------------------- masters
MASTER_SKILLS = [
    # id, name, cd, stage, detail
    (0, "雷霆号令", 3, "Preparation", "本回合接下来的战斗中，己方电系莫凡特造成的伤害×1.5。"),
    (1, "坚守阵地", 3, "Preparation", "下一场战斗开始时，己方所有莫凡特防御×1.3。"),
    (2, "甘露滋养", 3, "Preparation", "下一场战斗开始时，己方所有莫凡特每秒回复3%最大生命。"),
    (3, "燎原之火", 3, "Preparation", "下一场战斗开始时，烧伤所有没有异常状态的敌方莫凡特。"),
    (4, "意外收获", 4, "Preparation", "立即获得10到19金币。"),
    (5, "以牙还牙", 3, "Combat", "本场战斗中，己方莫凡特每次被命中，都会以伤害的30%反击攻击者。"),
    (6, "全力出击", 3, "Preparation", "本回合接下来的战斗中，己方莫凡特造成的伤害×1.3。"),
    (7, "迟缓咒言", 3, "Preparation", "下一场战斗开始时，敌方所有莫凡特攻击速度×0.7。"),
    (8, "许愿转盘", 5, "Preparation", "打开许愿转盘，随机获得一项奖励。"),
    (9, "禁忌炼成", 6, "Preparation", "打开炼成页面，用一只莫凡特、一种特性和一种属性拼合出非法莫凡特的蛋。"),
    (10, "疾风号角", 3, "Preparation", "下一场战斗开始时，己方所有莫凡特攻击速度×1.3。"),
    (11, "龙威", 3, "Preparation", "下一场战斗开始时，己方龙系莫凡特暴击率+50，其他莫凡特+30。"),
    (12, "鼓舞士气", 4, "Preparation", "指挥官立即回复20点血量，最多到100。"),
    (13, "冰封大地", 3, "Preparation", "下一场战斗开始时，敌方所有莫凡特攻击速度×0.7。"),
    (14, "众志成城", 3, "Preparation", "下一场战斗开始时，己方所有莫凡特攻击和防御×1.2。"),
    (15, "命运抉择", 4, "Preparation", "二选一：下一场战斗召唤一只3星的高价莫凡特助战，或直接移除一只未极巨化的敌人。"),
    (16, "时光回溯", 3, "Combat", "暂停战斗：记录双方当前的生命和能量，或把己方或敌方恢复到记录时的状态。"),
    (17, "镜像分身", 4, "Preparation", "下一场战斗开始时，复制一只己方星级最高的莫凡特加入战斗。"),
]
MASTERS = [
    (0, "雷岚", 0, ["电"]), (1, "汐音", 1, ["水"]), (2, "青蔓婆婆", 2, ["草", "毒"]),
    (3, "赤焰少校", 3, ["火"]), (4, "老掌柜", 4, ["一般"]), (5, "镜先生", 5, ["超能"]),
    (6, "牧野少年", 6, ["一般"]), (7, "夜灯守", 7, ["幽灵", "毒"]), (8, "白夜博士", 8, ["超能", "钢"]),
    (9, "岩龙叟", 9, ["龙", "地面"]), (10, "雪鸢", 10, ["冰", "飞行"]), (11, "晶岩姬", 11, ["岩石", "妖精"]),
    (12, "花语", 12, ["妖精"]), (13, "虫笛童子", 13, ["虫"]), (14, "铁拳师傅", 14, ["格斗"]),
    (15, "占星师墨", 15, ["超能", "幽灵"]), (16, "林中贤者", 16, ["超能", "草"]), (17, "影刃", 17, ["恶"]),
    (18, "无名旅人", 16, []), (19, "小小训练家", 12, []),
]


def build_master_skills():
    return [{"id": i, "name": n, "detail": d, "cd": cd, "useStage": st}
            for (i, n, cd, st, d) in MASTER_SKILLS]


def build_masters():
    out = []
    for mid, name, sk, types in MASTERS:
        if types:
            buff = "、".join(t + "系" for t in types) + "莫凡特在每场战斗开始时，生命、攻击、防御×1.05。"
        else:
            buff = "没有被动加成。"
        out.append({"id": mid, "name": name, "skillId": sk, "buffDetail": buff})
    return out


# ---------------------------------------------------------------- stages
def _wave(ro, names, tools=None):
    tools = tools or []
    return {"bossArray": [ro.id(n) for n in names],
            "toolArray": [tools[i] if i < len(tools) else 0 for i in range(len(names))]}


# name, map, level, pool, waves [(names, tools)], oppHP, oppMax, playerMax, gold, exp,
# toolBonus, morvantBonus, master, baseGold, goalHp
#
# Balance, measured with the headless runner's bot (simulate): every stage gives the player the
# same start (STAGE_ECONOMY); difficulty rises through the opponent. Its pool sets how far it grows
# for free (two-stage lines stop at cost 2, three-stage lines and dear starters go on), its hit
# points how long the player must keep winning, and the boss waves, every boss at star level 3,
# what the player must wipe out at the end: a boss is worth about four copies of itself at star
# level 2, so the waves stay small. A team limit of 9 keeps the opponent adding champions rather
# than raising star levels, which outgrows any player. Bot win rates are in the README.
STAGES = [
    ("新手草原", 0, 0,
     ["绒球犬", "豆荚仔", "扑扑鸽", "芦笛鼠", "木桩精", "泥团豚"],
     [(["绒球犬", "豆荚仔"], []), (["圆肚獾", "疾风雀", "滴滴鲑"], [0, 24, 0])],
     22, 9, 8, 300, 60, 24, "暗铁獒", 1, 10, 60),
    ("薄雾森林", 0, 0,
     ["花蕾精", "卷叶虫", "铃铛妖", "烟雾灵", "圆甲虫", "木桩精"],
     [(["藓背龟"], []), (["花冠精", "铁翅螳"], [0, 30])],
     22, 9, 8, 400, 80, 20, "风暴鼯", 2, 10, 60),
    ("雪原冰湖", 1, 1,
     ["霜绒兔", "雪团子", "冰螺贝", "饺饺蟹", "电池龟", "静电鼬"],
     [(["冰铃兔"], [43]),
      (["冰柱熊", "寒潮螺"], [0, 26]),
      (["雪冕兔姬", "巨钳蟹"], [27, 0])],
     28, 9, 9, 500, 100, 27, "焚天炎凰", 3, 10, 60),
    ("赤色荒漠", 2, 1,
     ["沙粒蝎", "掘土鼹", "泥团豚", "炭块团", "炉火貉", "砾石丁"],
     [(["沙暴蝎"], [42]),
      (["钻岩鼹", "熔岩蟾"], [34, 46]),
      (["赤漠蝎王", "岩甲兽", "焰鬃貉"], [42, 35, 23])],
     32, 9, 9, 600, 120, 20, "沧溟海皇", 4, 10, 60),
    ("雷鸣山谷", 0, 1,
     ["静电鼬", "雷蹄驹", "电池龟", "拳拳猴", "摔角蛙", "电弧水母"],
     [(["闪纹鼬"], [39]),
      (["铁拳猿", "磁暴环"], [38, 39]),
      (["雷霆鼬尊", "雷霆天驹", "钢刃狐"], [39, 38, 13])],
     32, 9, 9, 700, 140, 58, "九霄雷鹫", 5, 10, 65),
    ("幽影古堡", 0, 2,
     ["布偶灵", "烟雾灵", "影爪猫", "窃影鸦", "夜笛鬼", "冰刃鼬"],
     [(["缝线偶", "夜行猫"], [44, 37]),
      (["迷雾魅", "夜幕鸦", "霜刃鼬"], [0, 37, 0]),
      (["咒偶女王", "暗夜猫皇", "魂笛魔"], [44, 37, 59])],
     30, 9, 9, 800, 160, 67, "万木灵鹿", 6, 10, 70),
    ("龙脊高原", 1, 2,
     ["幼鳞蜥", "尖牙蜥", "潮鳞幼龙", "岩鳞龙宝", "焰羽雀", "啾啾雀"],
     [(["裂牙龙"], [47]),
      (["翼鳞龙", "朱焰凤"], [47, 46]),
      (["天穹鳞龙", "深渊潮龙"], [26, 47])],
     30, 9, 9, 1000, 180, 62, "永冬雪姬", 7, 10, 70),
    ("星穹之巅", 0, 2,
     ["梦絮羊", "念力钟", "占星猫", "冥想猴", "花蕾精", "铃铛妖"],
     [(["禅心猿"], [45]),
      (["幻角羊", "镜面钟"], [45, 0]),
      (["星梦羊后", "星象猫"], [26, 27])],
     44, 9, 9, 1200, 200, 77, "冥渊夜君", 8, 10, 75),
]

# The start every normal stage gives the player: at level 2 with 10 gold and 7 a round, the first
# rounds can be won, which is what brings the opponent's hit points down before it outgrows the
# player.
STAGE_ECONOMY = {"baseGoldIncome": 7, "baseChampionLimit": 2}


POOL_SLOTS = 6   # the stage detail page shows six opponents


def _stage(ro, sid, s, save=True, test=False):
    (name, mp, lvl, pool, waves, hp, omax, pmax, gold, exp, tool, champ, master, bgold, goal) = s
    rec = {
        "id": sid,
        "stageName": name,
        "opponentChampionsArray": [ro.id(n) for n in pool[:POOL_SLOTS]],
        "playerMaxChampionLimit": pmax,
        "opponentMaxChampionLimit": omax,
        "goldBonus": gold,
        "expBonus": exp,
        "mapNum": mp,
        "opponentHP": hp,
        "bossData": [_wave(ro, names, tools) for names, tools in waves],
        "toolBonus": tool,
        "morvantBonus": ro.id(champ) if champ else -1,
    }
    if master is not None:
        rec["unlockMaster"] = master
    rec.update({
        "preparationStageDuration": 30,
        "combatStageDuration": 30,
        "baseGoldIncome": 5,
        "baseChampionLimit": 1,
        "baseGold": bgold,
        "totalRound": 30,
        "basePlayerHP": 100,
        "isSave": save,
        "isTest": test,
        "isBoss": False,
        "level": lvl,
        "goalHp": goal,
        "goalThreeLevelCount": 3,
    })
    return rec


def build_stages(ro):
    out = []
    for i, s in enumerate(STAGES):
        rec = _stage(ro, i, s)
        rec.update(STAGE_ECONOMY)
        out.append(rec)
    return out


def _endless(ro):
    # Each endless wave fills its nine places by drawing from its list, so a list of nine
    # gives an even mix.
    pool = [n for n in ro.line_bases]
    waves = [
        (["圆肚獾", "牧野犬", "疾风雀", "澜鳍鲑", "藓背龟", "闪纹鼬", "夜行猫", "冰铃兔", "铁拳猿"], []),
        (["灯笼魈", "岩甲兽", "幻角羊", "瘴伞菇", "钻岩鼹", "花冠精", "缝线偶", "寒潮螺", "熔岩蟾"], []),
        (["焚夜灯魈", "怒潮鲑王", "古苔岩龟", "雷霆鼬尊", "千刃铁螳", "山岳獾王", "苍穹鹞", "磐岳巨像",
          "暗夜猫皇"], []),
    ]
    s = ("无尽挑战", 0, 2, pool, waves, 30, 8, 9, 200, 50, -1, None, None, 10, 60)
    rec = _stage(ro, 999, s)
    return rec


def _training(ro):
    s = ("训练场", 0, 0,
         ["团子獾", "绒球犬", "豆荚仔", "滴滴鲑", "静电鼬", "烛芯灵"],
         [(["圆肚獾", "牧野犬"], []), (["山岳獾王", "怒潮鲑王", "焚夜灯魈"], [])],
         20, 5, 9, 0, 0, -1, None, None, 50, 0)
    rec = _stage(ro, 998, s, save=False, test=True)
    return rec


# ---------------------------------------------------------------- missions and achievements
# id: (detail, count, targetType, rewardTool, triggerChampion)
MISSIONS = {
    0: ("使用1次极巨化", 1, None, 26, None),
    1: ("让火系莫凡特升星3次", 3, "火", 46, None),
    2: ("让水系莫凡特升星3次", 3, "水", 40, None),
    3: ("使用1次超进化", 1, None, 58, None),
    4: ("让莫凡特升星5次", 5, None, 14, None),
    5: ("让莫凡特升到3星2次", 2, None, 68, None),
    6: ("让近战莫凡特升星3次", 3, "近战", 53, None),
    7: ("让远程莫凡特升星3次", 3, "远程", 27, None),
    8: ("让草系莫凡特升星3次", 3, "草", 36, None),
    9: ("孵化1枚蛋", 1, None, 77, None),
    10: ("击倒20只敌方莫凡特", 20, None, 20, None),
    11: ("让电系莫凡特升星3次", 3, "电", 39, None),
    12: ("让莫凡特升星10次", 10, None, 14, None),
    13: ("让虫系莫凡特升星2次", 2, "虫", 33, None),
    14: ("让恶系莫凡特升星2次", 2, "恶", 37, None),
    15: ("让龙系莫凡特升星2次", 2, "龙", 47, None),
    16: ("让妖精系莫凡特升星2次", 2, "妖精", 50, None),
    17: ("让格斗系莫凡特升星2次", 2, "格斗", 38, None),
    # The last four open only with a legend in the team; at most two legends fit a team, so the
    # page never needs more than its 20 slots.
    18: ("队伍中有焚天炎凰时：让飞行系莫凡特升星2次", 2, "飞行", 41, "焚天炎凰"),
    19: ("队伍中有沧溟海皇时：让冰系莫凡特升星2次", 2, "冰", 43, "沧溟海皇"),
    20: ("队伍中有九霄雷鹫时：让钢系莫凡特升星2次", 2, "钢", 13, "九霄雷鹫"),
    21: ("队伍中有万木灵鹿时：让幽灵系莫凡特升星2次", 2, "幽灵", 44, "万木灵鹿"),
}

ACHIEVEMENTS = [
    (0, "收集40只莫凡特(队伍与仓库合计)", 40, "天枢星龙"),
    (1, "通关4个关卡", 4, "拳宗始祖"),
    (2, "累计获得18颗星", 18, "万岩神像"),
    (3, "无尽挑战最高连胜达到5场", 5, "星穹晶鲸"),
]


def build_missions(ro):
    out = []
    for mid in range(0, 22):
        detail, count, ttype, tool, trig = MISSIONS[mid]
        rec = {"id": mid, "detail": detail, "targetCount": count}
        if ttype:
            rec["targetChampionType"] = ttype
        rec["rewardTool"] = tool
        rec["triggerChampionId"] = ro.id(trig) if trig else -1
        rec["triggerTalentId"] = -1
        out.append(rec)
    return out


def build_achievements(ro):
    return [{"id": i, "detail": d, "targetCount": n, "rewardChampion": ro.id(c)}
            for (i, d, n, c) in ACHIEVEMENTS]


# ---------------------------------------------------------------- settings
INIT_TEAM = [
    # cost 1
    "烛芯灵", "滴滴鲑", "苔团团", "静电鼬", "卷叶虫", "团子獾", "啾啾雀", "砾石丁", "梦絮羊", "影爪猫",
    "霜绒兔", "拳拳猴", "毒雾菇", "花蕾精",
    # cost 2
    "灯笼魈", "澜鳍鲑", "藓背龟", "闪纹鼬", "圆肚獾", "疾风雀", "电弧水母", "冰原狐", "泡泡章鱼", "巨钳蟹",
    # cost 3
    "焚夜灯魈", "怒潮鲑王", "刃尾狐", "战鼓猩猩", "护林熊",
    # cost 4
    "炎狮武者",
]
JOB_COLOURS = {"肉盾": "#8C8C8C", "近战": "#C86432", "远程": "#3C8CC8", "辅助": "#78C878"}


def build_settings(ro):
    colours = [PALETTE.get(n) or JOB_COLOURS[n] for n in TYPE_NAMES]
    return {
        "version": 361,
        "initChampionArray": [ro.id(n) for n in INIT_TEAM],
        "allChampionType": TYPE_NAMES[:18] + ["星晶"],
        "allTerastalColor": colours,
        "eggTemplate": "egg",
        "maxStageId": len(STAGES) - 1,
        "shinyRotate": 30.0,
        "endlessMode_Morvant_Reward": ro.id("星穹晶鲸"),
        "endlessMode_Master_Reward": 18,
        "endlessMode_Master_Reward_Goal": 10,
        "endlessMode_Cost": 1000,
        "endlessModeStageData": _endless(ro),
        "trainingModeStageData": _training(ro),
    }
