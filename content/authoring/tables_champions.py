"""The champion roster: evolution lines, single champions, forms, and the stat formulas.

Numbers are assigned in table order, except the two champions whose numbers the rules name
(SPECIAL), which are put at those numbers. References between records are written by name
here and turned into numbers at the end, so lines can be reordered freely.
"""
import hashlib

from tables_skills import Z_BY_TYPE
from tables_types import TYPE_ENUM, TYPE_NAMES

J_TANK, J_MELEE, J_RANGED = "肉盾", "近战", "远程"

# Evolution lines: (names by stage, type1, type2 or None, job, costs by stage,
#                   skills by stage, ability, silhouette)
LINES3 = [
    (("烛芯灵", "灯笼魈", "焚夜灯魈"), "火", "幽灵", J_RANGED, (1, 2, 3), (4, 10, 124), 5, "spirit"),
    (("滴滴鲑", "澜鳍鲑", "怒潮鲑王"), "水", None, J_MELEE, (1, 2, 3), (6, 35, 95), 6, "fish"),
    (("苔团团", "藓背龟", "古苔岩龟"), "草", "岩石", J_TANK, (1, 2, 3), (36, 31, 88), 7, "turtle"),
    (("静电鼬", "闪纹鼬", "雷霆鼬尊"), "电", None, J_RANGED, (1, 2, 3), (8, 11, 131), 9, "rodent"),
    (("卷叶虫", "铁翅螳", "千刃铁螳"), "虫", "钢", J_MELEE, (1, 2, 3), (60, 52, 76), 46, "insect"),
    (("团子獾", "圆肚獾", "山岳獾王"), "一般", None, J_TANK, (1, 2, 3), (55, 2, 1), 87, "quadruped"),
    (("啾啾雀", "疾风雀", "苍穹鹞"), "一般", "飞行", J_RANGED, (1, 2, 3), (26, 84, 132), 47, "bird"),
    (("砾石丁", "岩甲兽", "磐岳巨像"), "岩石", "地面", J_TANK, (1, 2, 3), (14, 34, 53), 39, "golem"),
    (("梦絮羊", "幻角羊", "星梦羊后"), "超能", "妖精", J_RANGED, (1, 2, 3), (21, 24, 58), 43, "quadruped"),
    (("影爪猫", "夜行猫", "暗夜猫皇"), "恶", None, J_MELEE, (1, 2, 3), (16, 13, 57), 36, "feline"),
    (("霜绒兔", "冰铃兔", "雪冕兔姬"), "冰", "妖精", J_RANGED, (1, 2, 3), (9, 77, 81), 52, "rodent"),
    (("拳拳猴", "铁拳猿", "霸拳猿王"), "格斗", None, J_MELEE, (1, 2, 3), (29, 83, 91), 63, "biped"),
    (("毒雾菇", "瘴伞菇", "腐林菇王"), "毒", "草", J_RANGED, (1, 2, 3), (20, 49, 96), 72, "plant"),
    (("掘土鼹", "钻岩鼹", "地脉鼹皇"), "地面", "钢", J_TANK, (1, 2, 3), (18, 43, 30), 35, "rodent"),
    (("幼鳞蜥", "翼鳞龙", "天穹鳞龙"), "龙", "飞行", J_MELEE, (2, 3, 4), (22, 17, 38), 22, "dragon"),
    (("铆钉虫", "齿轮甲", "机枢巨甲"), "钢", "电", J_TANK, (2, 3, 4), (73, 94, 42), 79, "golem"),
    (("花蕾精", "花冠精", "百花仙后"), "妖精", "草", J_RANGED, (1, 2, 3), (23, 66, 65), 42, "plant"),
    (("布偶灵", "缝线偶", "咒偶女王"), "幽灵", None, J_MELEE, (1, 2, 3), (32, 67, 56), 23, "spirit"),
    (("冰螺贝", "寒潮螺", "极洋螺王"), "水", "冰", J_TANK, (1, 2, 3), (72, 50, 100), 86, "shell"),
    (("炭块团", "熔岩蟾", "火山蟾尊"), "火", "岩石", J_TANK, (1, 2, 3), (33, 41, 127), 75, "toad"),
    (("荆棘鼠", "棘影狸", "荆夜狸王"), "草", "恶", J_MELEE, (1, 2, 3), (88, 28, 101), 73, "quadruped"),
    (("雷蹄驹", "电鬃马", "雷霆天驹"), "电", "格斗", J_MELEE, (1, 2, 3), (45, 59, 126), 76, "quadruped"),
    (("念力钟", "镜面钟", "天启铜钟"), "超能", "钢", J_TANK, (2, 3, 4), (63, 70, 62), 78, "golem"),
    (("潮鳞幼龙", "渊流龙", "深渊潮龙"), "龙", "水", J_RANGED, (2, 3, 4), (22, 74, 100), 14, "serpent"),
    (("粉蛹", "彩翼蛾", "极光蛾后"), "虫", "飞行", J_RANGED, (1, 2, 3), (25, 86, 87), 37, "insect"),
    (("沙粒蝎", "沙暴蝎", "赤漠蝎王"), "地面", "毒", J_MELEE, (1, 2, 3), (71, 93, 44), 48, "insect"),
]

LINES2 = [
    (("饺饺蟹", "巨钳蟹"), "水", "钢", J_TANK, (1, 2), (35, 73), 100, "crab"),
    (("绒球犬", "牧野犬"), "一般", None, J_MELEE, (1, 2), (1, 80), 10, "quadruped"),
    (("豆荚仔", "豆荚炮"), "草", None, J_RANGED, (1, 2), (7, 101), 47, "plant"),
    (("炉火貉", "焰鬃貉"), "火", None, J_MELEE, (1, 2), (33, 130), 51, "quadruped"),
    (("电池龟", "蓄雷龟"), "电", None, J_TANK, (1, 2), (8, 59), 66, "turtle"),
    (("扑扑鸽", "铁喙鸽"), "飞行", None, J_MELEE, (1, 2), (26, 132), 25, "bird"),
    (("圆甲虫", "磐甲虫王"), "虫", "岩石", J_TANK, (1, 2), (25, 75), 54, "insect"),
    (("泥沼鳗", "毒牙鳗"), "毒", "水", J_MELEE, (1, 2), (93, 122), 64, "serpent"),
    (("雪团子", "冰柱熊"), "冰", None, J_TANK, (1, 2), (9, 133), 74, "quadruped"),
    (("窃影鸦", "夜幕鸦"), "恶", "飞行", J_RANGED, (1, 2), (16, 78), 18, "bird"),
    (("铃铛妖", "风铃仙"), "妖精", None, J_RANGED, (1, 2), (23, 47), 104, "spirit"),
    (("摔角蛙", "角斗蛙"), "格斗", "水", J_MELEE, (1, 2), (29, 5), 20, "toad"),
    (("碎石弹", "晶簇蜗"), "岩石", None, J_RANGED, (1, 2), (14, 48), 37, "shell"),
    (("烟雾灵", "迷雾魅"), "幽灵", "毒", J_RANGED, (1, 2), (32, 64), 56, "spirit"),
    (("刃尾狐", "钢刃狐"), "钢", None, J_MELEE, (1, 2), (15, 138), 45, "feline"),
    (("冥想猴", "禅心猿"), "超能", "格斗", J_MELEE, (1, 2), (21, 120), 102, "biped"),
    (("流沙蚁", "沙城蚁后"), "地面", "虫", J_TANK, (1, 2), (18, 71), 3, "insect"),
    (("岩鳞龙宝", "磐鳞龙"), "龙", "岩石", J_TANK, (2, 3), (68, 34), 24, "dragon"),
    (("鲨齿鱼", "怒鲨"), "水", "恶", J_MELEE, (1, 2), (35, 57), 65, "fish"),
    (("焰羽雀", "朱焰凤"), "火", "飞行", J_RANGED, (1, 2), (4, 92), 1, "bird"),
    (("木桩精", "千年树精"), "草", None, J_TANK, (1, 2), (31, 54), 104, "plant"),
    (("磁浮球", "磁暴环"), "电", "钢", J_RANGED, (2, 3), (117, 102), 85, "golem"),
    (("冰刃鼬", "霜刃鼬"), "冰", "恶", J_MELEE, (1, 2), (133, 57), 70, "feline"),
    (("大嗓鸟", "号角鸟"), "一般", "飞行", J_RANGED, (1, 2), (55, 121), 53, "bird"),
    (("棉花糖羊", "云朵羊"), "妖精", None, J_TANK, (2, 3), (104, 79), 59, "quadruped"),
    (("毒液蛞", "酸蚀蛞"), "毒", None, J_TANK, (2, 3), (20, 44), 83, "blob"),
    (("夜笛鬼", "魂笛魔"), "幽灵", "恶", J_RANGED, (3, 4), (115, 129), 84, "spirit"),
    (("武僧熊", "拳圣熊"), "格斗", None, J_MELEE, (3, 4), (69, 40), 40, "biped"),
    (("晶石魔像", "水晶巨像"), "岩石", "超能", J_TANK, (3, 4), (75, 53), 29, "golem"),
    (("炮塔蜗", "要塞蜗"), "钢", "地面", J_RANGED, (3, 4), (138, 48), 60, "shell"),
    (("雷鳞龙", "雷霆鳞龙"), "龙", "电", J_RANGED, (3, 4), (46, 102), 89, "dragon"),
    (("云鲸幼", "云海鲸"), "飞行", "水", J_TANK, (3, 4), (74, 87), 16, "fish"),
    (("角甲虫", "巨角甲皇"), "虫", "格斗", J_MELEE, (3, 4), (76, 3), 11, "insect"),
    (("珊瑚妖", "珊瑚女王"), "水", "妖精", J_RANGED, (3, 4), (6, 65), 2, "shell"),
    (("冰晶鹤", "寒霜鹤"), "冰", "飞行", J_RANGED, (3, 4), (37, 103), 67, "bird"),
    (("占星猫", "星象猫"), "超能", None, J_RANGED, (3, 4), (58, 62), 98, "feline"),
    (("芦笛鼠", "长笛鼠"), "一般", None, J_RANGED, (1, 2), (98, 39), 8, "rodent"),
    (("泥团豚", "泥岩豚"), "地面", None, J_TANK, (1, 2), (30, 43), 12, "quadruped"),
    (("锡兵偶", "锡兵将"), "钢", "格斗", J_MELEE, (2, 3), (15, 89), 69, "biped"),
    (("尖牙蜥", "裂牙龙"), "龙", None, J_MELEE, (1, 2), (22, 68), 41, "dragon"),
]

# Single champions: (name, type1, type2, job, cost, skill, ability, silhouette)
SINGLES = [
    ("风暴鼯", "电", "飞行", J_RANGED, 3, 11, 58, "rodent"),
    ("暗铁獒", "恶", "钢", J_TANK, 3, 28, 15, "quadruped"),
    ("蝶刃舞姬", "妖精", "格斗", J_MELEE, 3, 97, 62, "insect"),
    ("沙岩犀", "地面", "岩石", J_TANK, 3, 43, 19, "quadruped"),
    ("紫瘴蛇", "毒", None, J_RANGED, 3, 96, 21, "serpent"),
    ("变色貂", "一般", None, J_MELEE, 3, 1, 44, "feline"),
    ("呆呆懒熊", "一般", None, J_TANK, 2, 19, 99, "quadruped"),
    ("爆爆栗", "草", "火", J_MELEE, 2, 12, 55, "blob"),
    ("招福狸", "一般", None, J_RANGED, 2, 61, 68, "quadruped"),
    ("炎狮武者", "火", "格斗", J_MELEE, 4, 33, 5, "feline"),
    ("玄甲龟王", "水", "地面", J_TANK, 4, 95, 16, "turtle"),
    ("森语鹿", "草", "妖精", J_RANGED, 4, 124, 51, "quadruped"),
    ("幽灯夫人", "幽灵", "火", J_RANGED, 4, 123, 20, "spirit"),
    ("暴鳞龙", "龙", "恶", J_MELEE, 4, 137, 94, "dragon"),
    ("冰川猛犸", "冰", "地面", J_TANK, 4, 81, 17, "quadruped"),
    ("钢翼隼", "钢", "飞行", J_MELEE, 4, 15, 93, "bird"),
    ("千面镜灵", "超能", "幽灵", J_RANGED, 4, 62, 103, "spirit"),
    ("焚天炎凰", "火", "龙", J_RANGED, 5, 92, 27, "bird"),
    ("沧溟海皇", "水", "龙", J_TANK, 5, 100, 26, "serpent"),
    ("九霄雷鹫", "电", "飞行", J_RANGED, 5, 102, 34, "bird"),
    ("万木灵鹿", "草", "妖精", J_RANGED, 5, 65, 90, "quadruped"),
    ("永冬雪姬", "冰", "超能", J_RANGED, 5, 103, 96, "spirit"),
    ("冥渊夜君", "幽灵", "恶", J_MELEE, 5, 105, 91, "spirit"),
    ("镇岳泰坦", "地面", "钢", J_TANK, 5, 51, 95, "golem"),
    ("天枢星龙", "龙", "超能", J_RANGED, 5, 70, 31, "dragon"),
    ("拳宗始祖", "格斗", "一般", J_MELEE, 5, 91, 32, "biped"),
    ("万岩神像", "岩石", "妖精", J_TANK, 5, 79, 101, "golem"),
    ("百毒蛇母", "毒", "恶", J_RANGED, 4, 96, 64, "serpent"),
    ("虫巢女皇", "虫", "毒", J_RANGED, 4, 86, 42, "insect"),
    ("战鼓猩猩", "格斗", None, J_TANK, 3, 80, 49, "biped"),
    ("电弧水母", "电", "水", J_RANGED, 2, 126, 33, "blob"),
    ("流萤小灯", "虫", "电", J_RANGED, 2, 117, 82, "insect"),
    ("月光蛾", "虫", "妖精", J_RANGED, 3, 54, 81, "insect"),
    ("沙漠蜥", "地面", "火", J_MELEE, 2, 130, 105, "dragon"),
    ("冰原狐", "冰", None, J_MELEE, 2, 77, 70, "feline"),
    ("荒原独狼", "恶", None, J_MELEE, 3, 27, 84, "quadruped"),
    ("泡泡章鱼", "水", None, J_RANGED, 2, 72, 18, "blob"),
    ("雷鸣鼓蛙", "电", "地面", J_TANK, 3, 46, 13, "toad"),
    ("古钟幽灵", "幽灵", "钢", J_TANK, 3, 90, 69, "golem"),
    ("护林熊", "草", "格斗", J_TANK, 3, 31, 92, "biped"),
]

# Special numbers the rules name. 209 in the team opens the giant forms; 223 in the team
# limits the tera choice to Stellar.
SPECIAL = {
    209: ("擎天巨核", "岩石", "钢", J_TANK, 4, 94, 29, "golem"),
    223: ("星穹晶鲸", "星晶", None, J_RANGED, 5, 85, 30, "fish"),
}

# Mega forms reached through the mega button: base name -> (form name, skill)
MEGA_BUTTON = {
    "焚夜灯魈": ("超焚夜灯魈", 127), "怒潮鲑王": ("超怒潮鲑王", 95), "雷霆鼬尊": ("超雷霆鼬尊", 46),
    "暗夜猫皇": ("超暗夜猫皇", 105), "霸拳猿王": ("超霸拳猿王", 3), "炎狮武者": ("超炎狮武者", 41),
    "暴鳞龙": ("超暴鳞龙", 68), "火山蟾尊": ("超火山蟾尊", 127),
}
# Two mega forms on the mega button (the player picks one).
MEGA_PAIR = {
    "天穹鳞龙": (("超天穹鳞龙（曜）", 38), ("超天穹鳞龙（影）", 87)),
    "星梦羊后": (("超星梦羊后（晨）", 62), ("超星梦羊后（暮）", 82)),
}
# Held-tool megas: base name -> (form name, skill, held tool number)
MEGA_HELD = {
    "古苔岩龟": ("超古苔岩龟", 101, 63), "千刃铁螳": ("超千刃铁螳", 51, 64),
    "磐岳巨像": ("超磐岳巨像", 48, 65), "机枢巨甲": ("超机枢巨甲", 45, 69),
    "水晶巨像": ("超水晶巨像", 53, 70), "钢翼隼": ("超钢翼隼", 132, 71),
}
# Held-tool mega pair: odd rounds the first, even rounds the second.
MEGA_HELD_PAIR = {"深渊潮龙": (("超深渊潮龙（涌）", 100), ("超深渊潮龙（寂）", 68), 72)}
# Changed forms through the change button (the form changes back the same way).
CHANGED_BUTTON = {
    "咒偶女王": ("咒偶女王（怒相）", 90), "云朵羊": ("云朵羊（雷云相）", 102),
    "幽灯夫人": ("幽灯夫人（烈焰相）", 92), "星象猫": ("星象猫（月相）", 64),
}
# Changed forms taken at combat start while holding a tool.
CHANGED_HELD = {"磁暴环": ("磁暴环（超载相）", 102, 74), "雷霆天驹": ("雷霆天驹（奔雷相）", 102, 76)}
# Giant forms (used only while champion 209 is in the team); each casts its base's skill.
# Regular skills never use a record written as a Z skill (Z_BY_TYPE): those are the Z action's.
GIANT = ["怒潮鲑王", "山岳獾王", "磐岳巨像", "腐林菇王", "百花仙后", "极洋螺王", "雷霆天驹",
         "极光蛾后", "云海鲸", "冰川猛犸", "雷霆鼬尊", "暗夜猫皇", "地脉鼹皇", "拳圣熊", "沧溟海皇",
         "擎天巨核"]
# The one champion with the low-health transformation (ability 40), and its form.
ABILITY40 = ("拳圣熊", "拳圣熊（狂怒）", 91)
# Talent 1: a unit of `current` holding the charm turns into `target`.
TALENT1 = ("山岳獾王", "山岳獾王（觉醒）", 0)
# Final forms that need an evolution stone instead of gold: final name -> tool number.
STONE_EVOLUTION = {
    "焚夜灯魈": 1, "怒潮鲑王": 2, "雷霆鼬尊": 3, "古苔岩龟": 4, "星梦羊后": 5, "暗夜猫皇": 6,
    "雪冕兔姬": 7, "天穹鳞龙": 8, "机枢巨甲": 9, "荆夜狸王": 10, "深渊潮龙": 11, "极光蛾后": 12,
}
# Second evolution choices: stage name -> name of the alternative evolution (an extra record).
BRANCH = {
    "灯笼魈": ("白焰灯魈", 124, "火", "妖精"),
    "铁拳猿": ("铜臂猿", 3, "格斗", "钢"),
    "澜鳍鲑": ("冰鳍鲑", 103, "水", "冰"),
}

# Stats by cost (index = cost).
HEALTH = [0, 520, 680, 860, 1060, 1300]
DAMAGE = [0, 50, 62, 76, 92, 112]
DEFEND = [0, 10, 14, 18, 22, 26]
JOB_MOD = {  # health x, damage x, defence +, range
    J_TANK: (1.3, 0.85, 10, 3.5),
    J_MELEE: (1.05, 1.1, 4, 4.0),
    J_RANGED: (0.85, 1.05, 0, 10.0),
}

PALETTE = {
    "虫": "#8DB33A", "恶": "#4A3B4F", "龙": "#5B4BD6", "电": "#F2C230", "妖精": "#F08CC8",
    "格斗": "#C0462D", "火": "#F0672A", "飞行": "#9AB5F0", "幽灵": "#6C5A9C", "草": "#5DBB4B",
    "地面": "#C9A25A", "冰": "#8FDDE8", "一般": "#B8AE92", "毒": "#9A4FB0", "超能": "#F0568A",
    "岩石": "#A89157", "钢": "#9AA6B5", "水": "#3F8EE8", "星晶": "#7FE0FF",
}


def _jitter(name, k):
    """Stable per-champion variation of about +-6 %, so two champions of one cost differ."""
    h = hashlib.sha1((name + "/" + k).encode("utf-8")).digest()
    return 0.94 + (h[0] / 255.0) * 0.12


class Rec:
    def __init__(self, name, t1, t2, job, cost, skill, ability, silhouette, stage=1):
        self.name, self.t1, self.t2, self.job, self.cost = name, t1, t2, job, cost
        self.skill, self.ability, self.silhouette, self.stage = skill, ability, silhouette, stage
        self.refs = {}          # field -> name of the referenced champion
        self.need_use = 0
        self.need_bring = -1      # -1 never matches a held tool
        self.is_sale = True
        self.is_hidden = False
        self.has_shiny = True
        self.z = None
        self.mult = (1.0, 1.0, 1.0)   # form multipliers on health, damage, defence
        self.size = None
        self.form = None

    def stats(self):
        hm, dm, da, rng = JOB_MOD[self.job]
        c = self.cost
        h = HEALTH[c] * hm * _jitter(self.name, "h") * self.mult[0]
        d = DAMAGE[c] * dm * _jitter(self.name, "d") * self.mult[1]
        f = (DEFEND[c] + da) * self.mult[2]
        if self.job == J_RANGED:
            rng = 9.0 + round((_jitter(self.name, "r") - 0.94) / 0.12 * 3.0)   # 9 to 12
        return round(h), round(d, 1), round(f, 1), rng


class Roster:
    def __init__(self):
        self.by_name = {}
        self.order = []
        self.ids = {}
        self.ability_templates = {}
        self.line_bases = []      # names of first stages, in table order
        self.finals = {}          # name -> final evolution name

    def add(self, rec):
        assert rec.name not in self.by_name, "duplicate champion name " + rec.name
        self.by_name[rec.name] = rec
        self.order.append(rec)
        return rec

    def id(self, name):
        return self.ids[name]

    def rec(self, name):
        return self.by_name[name]

    def final_of(self, name):
        r = self.by_name[name]
        seen = set()
        while "evolutionObject" in r.refs:
            assert r.name not in seen
            seen.add(r.name)
            r = self.by_name[r.refs["evolutionObject"]]
        return r.name

    def visible(self, cost=None):
        return [r.name for r in self.order if not r.is_hidden and (cost is None or r.cost == cost)]


def _form(roster, base, name, skill, mult, size, kind, t1=None, t2=None):
    b = roster.rec(base)
    r = Rec(name, t1 or b.t1, t2 if t1 else b.t2, b.job, b.cost, skill, b.ability, b.silhouette, b.stage)
    r.mult, r.size, r.form = mult, size, kind
    r.is_sale, r.is_hidden, r.has_shiny = False, True, False
    r.need_use, r.need_bring = -1, -1
    return roster.add(r)


def _build_roster():
    ro = Roster()
    for names, t1, t2, job, costs, skills, ab, sil in LINES3 + LINES2:
        prev = None
        ro.line_bases.append(names[0])
        for st, nm in enumerate(names):
            r = ro.add(Rec(nm, t1, t2, job, costs[st], skills[st], ab, sil, st + 1))
            if prev is not None:
                prev.refs["evolutionObject"] = nm
            prev = r
        last = ro.rec(names[-1])
        last.z = Z_BY_TYPE[TYPE_ENUM[TYPE_NAMES.index(t1)]]
        for nm in names:
            ro.finals[nm] = names[-1]
    for (nm, t1, t2, job, cost, sk, ab, sil) in SINGLES:
        r = ro.add(Rec(nm, t1, t2, job, cost, sk, ab, sil, 2 if cost < 4 else 3))
        if cost >= 4:
            r.z = Z_BY_TYPE[TYPE_ENUM[TYPE_NAMES.index(t1)]]
        if cost == 5:
            r.is_sale = False      # legends come from stages, achievements and gift codes
    # second evolution choices
    for stage_name, (nm, sk, t1, t2) in BRANCH.items():
        s = ro.rec(stage_name)
        final = ro.rec(s.refs["evolutionObject"])
        r = ro.add(Rec(nm, t1, t2, s.job, final.cost, sk, final.ability, s.silhouette, final.stage))
        r.z = final.z
        s.refs["evolutionObject2"] = nm
    for nm, t in STONE_EVOLUTION.items():
        ro.rec(nm).need_use = t
    # forms
    for base, (nm, sk) in MEGA_BUTTON.items():
        _form(ro, base, nm, sk, (1.25, 1.3, 1.2), 1.35, "mega")
        ro.rec(base).refs["megaObject"] = nm
    for base, ((n1, s1), (n2, s2)) in MEGA_PAIR.items():
        _form(ro, base, n1, s1, (1.2, 1.35, 1.15), 1.35, "mega")
        _form(ro, base, n2, s2, (1.35, 1.2, 1.25), 1.35, "mega")
        ro.rec(base).refs["megaObject"] = n1
        ro.rec(base).refs["megaObject2"] = n2
    for base, (nm, sk, tool) in MEGA_HELD.items():
        f = _form(ro, base, nm, sk, (1.25, 1.3, 1.2), 1.35, "mega")
        f.need_bring = tool
        ro.rec(base).refs["megaObject"] = nm
    for base, ((n1, s1), (n2, s2), tool) in MEGA_HELD_PAIR.items():
        for nm, sk in ((n1, s1), (n2, s2)):
            f = _form(ro, base, nm, sk, (1.25, 1.3, 1.2), 1.35, "mega")
            f.need_bring = tool
        ro.rec(base).refs["megaObject"] = n1
        ro.rec(base).refs["megaObject2"] = n2
    for base, (nm, sk) in CHANGED_BUTTON.items():
        f = _form(ro, base, nm, sk, (0.9, 1.2, 0.9), None, "changed")
        f.need_use = 0            # the change button shows only for a target with 0
        f.refs["changedObject"] = base
        b = ro.rec(base)
        b.refs["changedObject"] = nm
        assert b.need_use == 0, "a changed form's origin must change back by gold: " + base
    for base, (nm, sk, tool) in CHANGED_HELD.items():
        f = _form(ro, base, nm, sk, (1.1, 1.25, 1.1), None, "changed")
        f.need_bring = tool
        ro.rec(base).refs["changedObject"] = nm
    base, nm, sk = ABILITY40
    f = _form(ro, base, nm, sk, (1.0, 1.5, 1.3), 1.4, "rage")
    f.ability = 63
    ro.ability_templates[40] = nm
    base, nm, sk = TALENT1
    _form(ro, base, nm, sk, (1.4, 1.4, 1.3), 1.5, "awakened")
    return ro


def _place(ro):
    """Numbers: table order, with the special champions at their fixed numbers."""
    specials = {}
    for num, (nm, t1, t2, job, cost, sk, ab, sil) in SPECIAL.items():
        r = Rec(nm, t1, t2, job, cost, sk, ab, sil, 2)
        r.is_sale = cost < 5
        specials[num] = ro.add(r)
    # giants after every base record exists (209 has one too)
    for base in GIANT:
        nm = "极巨" + base
        _form(ro, base, nm, ro.rec(base).skill, (2.0, 1.25, 1.0), 2.0, "giant")
        ro.rec(base).refs["dynamaxObject"] = nm
    ordinary = [r for r in ro.order if r not in specials.values()]
    total = len(ordinary) + len(specials)
    assert total > max(specials), "roster too small for the special numbers"
    placed = []
    it = iter(ordinary)
    for i in range(total):
        placed.append(specials[i] if i in specials else next(it))
    ro.order = placed
    ro.ids = {r.name: i for i, r in enumerate(placed)}


def build_champions(skills):
    ro = _build_roster()
    _place(ro)
    ro.rec(ro.order[0].name).has_shiny = False      # 0 stands for "no shiny found"
    out = []
    for i, r in enumerate(ro.order):
        h, d, f, rng = r.stats()
        size = r.size if r.size is not None else (0.8, 1.0, 1.2)[min(r.stage, 3) - 1]
        pal = [PALETTE[r.t1], PALETTE[r.t2] if r.t2 else "#F4F1E8"]
        rec = {
            "id": i,
            "uiname": r.name,
            "isHasShiny": r.has_shiny,
            "cost": r.cost,
            "job": r.job,
            "type1": r.t1,
            "type2": r.t2,
            "health": float(h),
            "damage": float(d),
            "defend": float(f),
            "attackRange": float(rng),
        }
        for k in ("evolutionObject", "evolutionObject2", "megaObject", "megaObject2",
                  "changedObject", "changedObject2", "changedObject3", "dynamaxObject"):
            if k in r.refs:
                rec[k] = ro.id(r.refs[k])
        rec["ability"] = r.ability
        assert r.skill not in Z_BY_TYPE.values(), "%s casts a Z skill as its regular skill" % r.name
        assert r.z is None or r.z != r.skill, "%s has no Z skill of its own" % r.name
        rec["morvantSkill"] = r.skill
        if r.z is not None:
            rec["zSkill"] = r.z
        rec["size"] = size
        rec["needUseToolId"] = r.need_use
        rec["needBringToolId"] = r.need_bring
        rec["isSale"] = r.is_sale
        rec["isEgg"] = False
        rec["isHidden"] = r.is_hidden
        rec["look"] = {"silhouette": r.silhouette, "palette": pal,
                       "shinyPalette": [pal[1], pal[0]], "form": r.form or "base"}
        if rec["type2"] is None:
            del rec["type2"]
        out.append(rec)
    return out, ro
