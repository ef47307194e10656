"""Skills (MorvantSkill), keyed by id. The skill rules select behaviour by id, so every id below
carries the effect its number stands for; the text says what happens."""

# Delivery shapes:
#   hit   - the current target          (Enemy, damageRange 0)
#   blast - the target and enemies within `area` of it (Enemy, damageRange area, start 1)
#   nova  - enemies within `area` of the caster (EnemyGroup, start 0)
#   self  - the caster (Own)             team - the caster's side (OwnGroup)
#   curse - the current target, no damage, only the effect (Status)
#   summon - the cast aims at the unit it summons (Own, no damage)
# Columns: id, name, type, shape, pp, rate, range, area, duration, kind, rule text
# kind: D damage, B buff, H heal, F defend, S status
R_MELEE, R_SHORT, R_LONG = 4, 7, 10

SKILLS = [
    (0, "莽撞", "Normal", "hit", 5, 1.5, R_MELEE, 0, 0, "D", ""),
    (1, "倾力冲锋", "Normal", "hit", 5, 1.6, R_MELEE, 0, 0, "D", "自身生命越充足威力越大：伤害×(1+当前生命比例)。"),
    (2, "龟缩守阵", "Normal", "self", 12, 0, R_MELEE, 0, 2, "F", "缩进壳中，自身获得2秒无敌。"),
    (3, "裂巨重拳", "Fighting", "hit", 5, 2.0, R_MELEE, 0, 0, "D", "对极巨化的目标伤害×2。"),
    (4, "火星弹", "Fire", "hit", 4, 1.8, R_LONG, 0, 0, "D", ""),
    (5, "震魂掌", "Fighting", "hit", 5, 1.8, R_MELEE, 0, 1.5, "D", "命中后50%几率使目标眩晕1.5秒。"),
    (6, "涌泉弹", "Water", "hit", 4, 1.8, R_LONG, 0, 0, "D", ""),
    (7, "青叶旋刃", "Grass", "blast", 5, 1.5, R_LONG, 3, 0, "D", ""),
    (8, "滚雷球", "Electric", "hit", 4, 1.9, R_LONG, 0, 0, "D", ""),
    (9, "霜棱飞矢", "Ice", "hit", 4, 1.9, R_LONG, 0, 0, "D", ""),
    (10, "烬火弹", "Fire", "hit", 5, 1.6, R_LONG, 0, 0, "D", "命中后使目标烧伤(本场战斗内持续)。"),
    (11, "静电麻针", "Electric", "hit", 5, 1.5, R_LONG, 0, 0, "D", "命中后使目标麻痹(本场战斗内持续)。"),
    (12, "玉石俱焚", "Normal", "nova", 6, 4.5, R_MELEE, 6, 0, "D", "对自身周围6内的敌人造成巨大伤害，招式结束后自身倒下。"),
    (13, "蓄力爪击", "Dark", "hit", 4, 1.7, R_MELEE, 0, 1, "D", "招式结束后自身攻击+10%。"),
    (14, "碎岩连弹", "Rock", "hit", 4, 1.9, R_LONG, 0, 0, "D", ""),
    (15, "钢羽斩", "Steel", "hit", 4, 1.9, R_MELEE, 0, 0, "D", ""),
    (16, "潜影突袭", "Dark", "hit", 4, 2.0, R_MELEE, 0, 0, "D", ""),
    (17, "战魂沸腾", "Dragon", "self", 4, 0, R_MELEE, 0, 2, "B", "自身攻击+30%，攻击速度+30%。"),
    (18, "沙尘旋卷", "Ground", "nova", 5, 1.4, R_MELEE, 5, 0, "D", ""),
    (19, "深眠疗愈", "Psychic", "self", 6, 0, R_MELEE, 0, 3, "H", "清除自身所有异常状态并回复50%最大生命，随后自身睡眠3秒。"),
    (20, "瘴气弹", "Poison", "hit", 4, 1.9, R_LONG, 0, 0, "D", ""),
    (21, "念力涟漪", "Psychic", "blast", 5, 1.5, R_LONG, 3, 0, "D", ""),
    (22, "龙焰吐纳", "Dragon", "hit", 5, 2.1, R_SHORT, 0, 0, "D", ""),
    (23, "绮光射线", "Fairy", "hit", 4, 1.9, R_LONG, 0, 0, "D", ""),
    (24, "月下安眠曲", "Fairy", "hit", 5, 1.2, R_LONG, 0, 2, "D", "命中后50%几率使目标睡眠2秒。"),
    (25, "振翅音波", "Bug", "nova", 5, 1.4, R_MELEE, 5, 0, "D", ""),
    (26, "疾风刃", "Flying", "hit", 4, 1.9, R_LONG, 0, 0, "D", ""),
    (27, "利爪砺锋", "Dark", "self", 4, 0, R_MELEE, 0, 2, "B", "自身攻击+50%。"),
    (28, "恫吓低吼", "Dark", "hit", 4, 1.5, R_MELEE, 0, 0, "D", "命中后目标攻击-10%。"),
    (29, "开碑拳", "Fighting", "hit", 4, 2.0, R_MELEE, 0, 0, "D", ""),
    (30, "裂土震荡", "Ground", "blast", 5, 1.6, R_SHORT, 3, 0, "D", ""),
    (31, "吸光回春", "Grass", "self", 5, 0, R_MELEE, 0, 1, "H", "自身回复35%最大生命。"),
    (32, "幽冥弹", "Ghost", "hit", 4, 1.9, R_LONG, 0, 0, "D", ""),
    (33, "烈焰冲锋", "Fire", "hit", 5, 2.1, R_MELEE, 0, 0, "D", ""),
    (34, "崩岩坠击", "Rock", "hit", 6, 1.7, R_SHORT, 0, 1.5, "D", "命中后使目标眩晕1.5秒。"),
    (35, "激流冲撞", "Water", "hit", 5, 2.1, R_MELEE, 0, 0, "D", ""),
    (36, "青藤缠打", "Grass", "hit", 4, 1.9, R_SHORT, 0, 0, "D", ""),
    (37, "冰晶风暴", "Ice", "nova", 5, 1.4, R_SHORT, 6, 0, "D", ""),
    (38, "鳞甲狂舞", "Dragon", "self", 5, 0, R_MELEE, 0, 2, "B", "自身攻击、防御、攻击速度各+20%。"),
    (39, "拾金乱击", "Normal", "hit", 4, 1.4, R_MELEE, 0, 0, "D", "每命中一名敌方莫凡特，玩家获得1金币(携带招财铃铛时2金币)。"),
    (40, "忍痛反噬", "Fighting", "hit", 5, 1.2, R_MELEE, 0, 0, "D", "把上次重置以来自身受到伤害的2倍加到本次伤害上，随后清零。"),
    (41, "焚心爪", "Fire", "hit", 5, 1.6, R_MELEE, 0, 0, "D", "命中后使目标烧伤(本场战斗内持续)。"),
    (42, "斩巨刃", "Steel", "hit", 5, 2.0, R_MELEE, 0, 0, "D", "对极巨化的目标伤害×2。"),
    (43, "撼地钻头", "Ground", "hit", 5, 2.0, R_MELEE, 0, 0, "D", "对极巨化的目标伤害×2。"),
    (44, "蚀甲酸雾", "Poison", "hit", 5, 1.5, R_LONG, 0, 0, "D", "命中后目标防御-20%。"),
    (45, "雷霆重拳", "Electric", "hit", 5, 1.7, R_MELEE, 0, 0, "D", "命中后使目标麻痹(本场战斗内持续)。"),
    (46, "闪电链", "Electric", "blast", 5, 1.5, R_LONG, 4, 0, "D", ""),
    (47, "回春圣歌", "Fairy", "hit", 6, 1.2, R_LONG, 0, 1, "D", "招式结束后，己方所有莫凡特回复各自20%最大生命。"),
    (48, "山石滚落", "Rock", "blast", 5, 1.6, R_SHORT, 3, 0, "D", ""),
    (49, "紫毒刺", "Poison", "hit", 4, 1.6, R_LONG, 0, 0, "D", "命中后50%几率使目标中毒(本场战斗内持续)。"),
    (50, "寒霜震击", "Ice", "hit", 5, 1.7, R_SHORT, 0, 1.5, "D", "目标没有异常状态时，50%几率使其眩晕1.5秒。"),
    (51, "钢铁旋风", "Steel", "nova", 5, 1.4, R_MELEE, 5, 0, "D", ""),
    (52, "连环乱舞", "Bug", "hit", 4, 1.8, R_MELEE, 0, 0, "D", "以普通攻击的方式和距离出手(不获得能量)，但按招式威力计算伤害。"),
    (53, "陨星坠", "Rock", "hit", 6, 2.0, R_LONG, 0, 0, "D", "对极巨化的目标伤害×2。"),
    (54, "月华沐浴", "Fairy", "self", 5, 0, R_MELEE, 0, 1, "H", "自身回复35%最大生命。"),
    (55, "鬼脸嘲弄", "Normal", "hit", 4, 1.4, R_MELEE, 0, 0, "D", "命中后目标攻击-10%。"),
    (56, "夺魄吸能", "Ghost", "hit", 6, 1.5, R_SHORT, 0, 1, "D", "命中后夺取目标10%的攻击和防御加到自己身上(目标拥有铁骨不弯时无效)。"),
    (57, "月影斩", "Dark", "hit", 5, 2.1, R_MELEE, 0, 0, "D", ""),
    (58, "灵台澄明", "Psychic", "hit", 5, 1.5, R_LONG, 0, 0, "D", "招式结束后自身招式伤害加成+50%，本场战斗内有效。"),
    (59, "电荷积蓄", "Electric", "hit", 5, 1.5, R_LONG, 0, 0, "D", "招式结束后自身招式伤害加成+50%，本场战斗内有效。"),
    (60, "缠丝网", "Bug", "hit", 4, 1.4, R_LONG, 0, 0, "D", "命中后目标攻击速度-10%。"),
    (61, "呼朋引伴", "Normal", "summon", 7, 0, R_LONG, 0, 0, "B", "为己方召唤一只随机莫凡特参战(其价格不低于施放者星级，星级与施放者相同)，本回合结束后离场；没有这样的莫凡特时不召唤。"),
    (62, "心灵风暴", "Psychic", "nova", 5, 1.4, R_LONG, 6, 0, "D", ""),
    (63, "封灵咒印", "Psychic", "curse", 5, 0, R_LONG, 0, 0, "S", "不造成伤害：命中后封印目标的特性，本场战斗内失效。"),
    (64, "噩梦迷雾", "Ghost", "curse", 6, 0, R_LONG, 0, 2.5, "S", "不造成伤害：命中后75%几率使目标睡眠2.5秒。"),
    (65, "清心铃音", "Fairy", "team", 6, 0, R_LONG, 0, 1, "H", "己方所有莫凡特回复各自25%最大生命并清除异常状态。"),
    (66, "花粉摇篮", "Grass", "hit", 5, 1.3, R_LONG, 0, 2.5, "D", "目标没有异常状态时，50%几率使其睡眠2.5秒。"),
    (67, "阴魂附骨", "Ghost", "hit", 4, 1.5, R_LONG, 0, 0, "D", "命中后目标额外受到其最大生命5%的状态伤害。"),
    (68, "巨尾横扫", "Dragon", "nova", 5, 1.5, R_MELEE, 5, 0, "D", ""),
    (69, "怒啸鼓舞", "Fighting", "self", 4, 0, R_MELEE, 0, 2, "B", "自身攻击+50%。"),
    (70, "流光护壁", "Psychic", "team", 6, 0, R_LONG, 0, 6, "F", "己方所有莫凡特获得光墙6秒，期间所受伤害×0.7。"),
    (71, "扬沙迷眼", "Ground", "hit", 4, 1.4, R_SHORT, 0, 0, "D", "命中后目标命中率-20。"),
    (72, "雾霭缠身", "Water", "hit", 4, 1.5, R_LONG, 0, 0, "D", "命中后目标攻击-10%。"),
    (73, "碎甲重锤", "Steel", "hit", 4, 1.7, R_MELEE, 0, 0, "D", "命中后目标防御-10%。"),
    (74, "天降甘霖", "Water", "team", 6, 0, R_LONG, 0, 1, "H", "己方所有莫凡特回复各自25%最大生命。"),
    (75, "原石迸发", "Rock", "hit", 5, 1.8, R_SHORT, 0, 1, "D", "命中后50%几率使自身攻击、防御、攻击速度各+10%。"),
    (76, "甲壳撕裂", "Bug", "hit", 5, 1.6, R_MELEE, 0, 0, "D", "命中后目标防御-20%。"),
    (77, "冻风吹拂", "Ice", "hit", 4, 1.5, R_LONG, 0, 0, "D", "命中后目标攻击速度-10%。"),
    (78, "泄气叹息", "Normal", "hit", 4, 1.4, R_LONG, 0, 0, "D", "命中后目标攻击-10%。"),
    (79, "圣纹庇护", "Fairy", "team", 6, 0, R_LONG, 0, 6, "F", "己方所有莫凡特6秒内免疫异常状态。"),
    (80, "助威号子", "Normal", "team", 5, 0, R_LONG, 0, 1, "B", "除自身外的己方莫凡特攻击、防御各+10%。"),
    (81, "凛冬寒流", "Ice", "hit", 5, 1.5, R_LONG, 0, 0, "D", "命中后目标攻击速度-20%。"),
    (82, "魅影凝视", "Fairy", "hit", 5, 1.5, R_LONG, 0, 0, "D", "命中后目标攻击-20%。"),
    (83, "开山掌", "Fighting", "hit", 4, 1.7, R_MELEE, 0, 0, "D", "命中后目标防御-10%。"),
    (84, "长风助翼", "Flying", "team", 5, 0, R_LONG, 0, 1, "B", "己方所有莫凡特攻击速度+10%。"),
    (85, "仙尘飘落", "Fairy", "nova", 5, 1.4, R_LONG, 6, 0, "D", ""),
    (86, "群虫涌动", "Bug", "blast", 5, 1.5, R_SHORT, 3, 0, "D", ""),
    (87, "狂风卷席", "Flying", "nova", 5, 1.4, R_LONG, 6, 0, "D", ""),
    (88, "根须汲取", "Grass", "hit", 5, 1.6, R_SHORT, 0, 0, "D", "自身回复最终伤害50%的生命。"),
    (89, "敛财重击", "Steel", "hit", 5, 1.6, R_MELEE, 0, 0, "D", "每命中一名敌方莫凡特，玩家获得1金币(携带招财铃铛时2金币)。"),
    (90, "磷光群舞", "Ghost", "nova", 5, 1.4, R_SHORT, 6, 0, "D", ""),
    (91, "连环快拳", "Fighting", "hit", 5, 2.2, R_MELEE, 0, 0, "D", ""),
    (92, "炎涡卷", "Fire", "blast", 5, 1.4, R_LONG, 3, 0, "D", "命中后50%几率使目标烧伤(本场战斗内持续)。"),
    (93, "腐毒獠牙", "Poison", "hit", 5, 1.6, R_MELEE, 0, 0, "D", "命中后使目标中毒(本场战斗内持续)。"),
    (94, "磐铁战姿", "Steel", "self", 4, 0, R_MELEE, 0, 2, "B", "自身攻击、防御各+30%。"),
    (95, "怒涛喷射", "Water", "hit", 5, 1.6, R_LONG, 0, 0, "D", "自身生命越充足威力越大：伤害×(1+当前生命比例)。"),
    (96, "毒沫飞溅", "Poison", "blast", 5, 1.3, R_LONG, 3, 0, "D", "命中后使目标中毒(本场战斗内持续)。"),
    (97, "破釜沉舟", "Fighting", "self", 4, 0, R_MELEE, 0, 2, "B", "自身攻击+50%、攻击速度+50%，防御-50%。"),
    (98, "尘烟蔽目", "Normal", "hit", 4, 1.6, R_SHORT, 0, 0, "D", "命中后目标命中率-0.1(只降低十分之一点)。"),
    (99, "万象冲击", "Normal", "blast", 5, 3.5, R_LONG, 4, 0, "D", "Z招式：对目标及其周围4内的敌人造成巨大伤害。"),
    (100, "深海漩涡", "Water", "blast", 5, 1.6, R_LONG, 3, 0, "D", ""),
    (101, "荆棘风暴", "Grass", "nova", 5, 1.5, R_SHORT, 6, 0, "D", ""),
    (102, "雷云压境", "Electric", "nova", 6, 1.5, R_LONG, 6, 0, "D", ""),
    (103, "极寒冰封", "Ice", "blast", 6, 1.7, R_LONG, 3, 0, "D", ""),
    (104, "星屑闪击", "Fairy", "hit", 4, 2.0, R_LONG, 0, 1, "D", "命中的目标身上会闪烁星屑。"),
    (105, "夜幕降临", "Dark", "nova", 6, 1.5, R_SHORT, 6, 0, "D", ""),
    (106, "焚天灭地", "Fire", "blast", 5, 3.5, R_LONG, 4, 0, "D", "Z招式：对目标及其周围4内的敌人造成巨大伤害。"),
    (107, "沧海横流", "Water", "blast", 5, 3.5, R_LONG, 4, 0, "D", "Z招式：对目标及其周围4内的敌人造成巨大伤害。"),
    (108, "万木参天", "Grass", "blast", 5, 3.5, R_LONG, 4, 0, "D", "Z招式：对目标及其周围4内的敌人造成巨大伤害。"),
    (109, "九天惊雷", "Electric", "blast", 5, 3.5, R_LONG, 4, 0, "D", "Z招式：对目标及其周围4内的敌人造成巨大伤害。"),
    (110, "千山崩裂", "Rock", "blast", 5, 3.5, R_LONG, 4, 0, "D", "Z招式：对目标及其周围4内的敌人造成巨大伤害。"),
    (111, "无尽长夜", "Dark", "blast", 5, 3.5, R_LONG, 4, 0, "D", "Z招式：对目标及其周围4内的敌人造成巨大伤害。"),
    (112, "龙皇怒吼", "Dragon", "blast", 5, 3.5, R_LONG, 4, 0, "D", "Z招式：对目标及其周围4内的敌人造成巨大伤害。"),
    (113, "冰封万里", "Ice", "blast", 5, 3.5, R_LONG, 4, 0, "D", "Z招式：对目标及其周围4内的敌人造成巨大伤害。"),
    (114, "百鬼夜行", "Ghost", "blast", 5, 3.5, R_LONG, 4, 0, "D", "Z招式：对目标及其周围4内的敌人造成巨大伤害。"),
    (115, "幽光印记", "Ghost", "hit", 4, 2.0, R_LONG, 0, 1, "D", "命中的目标身上会浮现幽光印记。"),
    (116, "天罡拳", "Fighting", "blast", 5, 3.5, R_MELEE, 4, 0, "D", "Z招式：对目标及其周围4内的敌人造成巨大伤害。"),
    (117, "电光印记", "Electric", "hit", 4, 2.0, R_LONG, 0, 1, "D", "命中的目标身上会缠绕电光。"),
    (118, "毒海翻腾", "Poison", "blast", 5, 3.5, R_LONG, 4, 0, "D", "Z招式：对目标及其周围4内的敌人造成巨大伤害。"),
    (119, "镜花水月", "Psychic", "blast", 5, 3.5, R_LONG, 4, 0, "D", "Z招式：对目标及其周围4内的敌人造成巨大伤害。"),
    (120, "灵感涌现", "Psychic", "self", 3, 0, R_LONG, 0, 0, "B", "自身立即获得1到5点随机能量。"),
    (121, "万众一心", "Normal", "team", 6, 0, R_LONG, 0, 1, "B", "自身攻击、防御、攻击速度+10%，随后己方所有莫凡特(包括自身)再各+10%。"),
    (122, "噬血獠牙", "Bug", "hit", 5, 1.6, R_MELEE, 0, 0, "D", "自身回复最终伤害50%的生命。"),
    (123, "怨灵缠咒", "Ghost", "hit", 4, 1.5, R_SHORT, 0, 0, "D", "命中后目标额外受到其最大生命5%的状态伤害。"),
    (124, "烈阳光炮", "Fire", "hit", 6, 2.2, R_LONG, 0, 0, "D", "战斗开始时若天气为晴天或大日照，自身招式伤害加成+100%。"),
    (125, "大地之怒", "Ground", "blast", 5, 3.5, R_SHORT, 4, 0, "D", "Z招式：对目标及其周围4内的敌人造成巨大伤害。"),
    (126, "电场冲击", "Electric", "hit", 5, 2.0, R_LONG, 0, 0, "D", "战斗开始时若场上有电气场地，自身招式伤害加成+50%。"),
    (127, "熔岩喷涌", "Fire", "blast", 6, 1.5, R_SHORT, 3, 0, "D", "命中后使目标烧伤(本场战斗内持续)。"),
    (128, "星河璀璨", "Fairy", "blast", 5, 3.5, R_LONG, 4, 0, "D", "Z招式：对目标及其周围4内的敌人造成巨大伤害。"),
    (129, "同归契约", "Ghost", "hit", 7, 1.2, R_SHORT, 0, 5, "D", "命中后自身5秒后倒下；目标不是首领时也在5秒后倒下。"),
    (130, "满焰喷吐", "Fire", "hit", 5, 1.6, R_SHORT, 0, 0, "D", "自身生命越充足威力越大：伤害×(1+当前生命比例)。"),
    (131, "天雷轰顶", "Electric", "hit", 6, 1.7, R_LONG, 0, 1.5, "D", "命中后使目标眩晕1.5秒。"),
    (132, "凌空先手", "Flying", "hit", 5, 1.5, R_MELEE, 0, 0, "D", "目标生命越充足伤害越高：伤害×(1+目标当前生命比例)。"),
    (133, "冰棱碎击", "Ice", "hit", 4, 1.7, R_SHORT, 0, 1, "D", "命中后目标防御-10%，并显示碎冰效果。"),
    (134, "钢铁洪流", "Steel", "blast", 5, 3.5, R_MELEE, 4, 0, "D", "Z招式：对目标及其周围4内的敌人造成巨大伤害。"),
    (135, "万虫噬", "Bug", "blast", 5, 3.5, R_SHORT, 4, 0, "D", "Z招式：对目标及其周围4内的敌人造成巨大伤害。"),
    (136, "天穹之翼", "Flying", "blast", 5, 3.5, R_LONG, 4, 0, "D", "Z招式：对目标及其周围4内的敌人造成巨大伤害。"),
    (137, "绝境反扑", "Fighting", "hit", 5, 1.6, R_MELEE, 0, 0, "D", "自身损失的生命越多伤害越高：伤害×(1+已损失生命比例)。"),
    (138, "穿甲钢针", "Steel", "hit", 4, 1.7, R_LONG, 0, 1, "D", "命中后目标防御-10%，并显示穿甲效果。"),
]

# Z skill of each type (index by type enum name).
Z_BY_TYPE = {"Normal": 99, "Fire": 106, "Water": 107, "Grass": 108, "Electric": 109, "Rock": 110,
             "Dark": 111, "Dragon": 112, "Ice": 113, "Ghost": 114, "Fighting": 116, "Poison": 118,
             "Psychic": 119, "Ground": 125, "Fairy": 128, "Steel": 134, "Bug": 135, "Flying": 136}

_KIND = {"D": "Damage", "B": "Buff", "H": "Heal", "F": "Defend", "S": "Status"}
_TARGET = {"hit": "Enemy", "blast": "Enemy", "nova": "EnemyGroup", "self": "Own", "team": "OwnGroup",
           "curse": "Enemy", "summon": "Own"}

# The visual a skill puts on the units it affects (statuses, buffs, heals, protections, marks), by
# skill id. Without one the skill's protections (70, 79) never happen, so every ruled effect has one.
_EFFECT = {}
for _ids, _key in (
        ((5, 34, 50, 131), "fx:stun"), ((19, 24, 64, 66), "fx:sleep"), ((10, 41, 92, 127), "fx:burn"),
        ((11, 45), "fx:paralysis"), ((49, 93, 96), "fx:poison"),
        ((13, 17, 27, 38, 56, 69, 75, 80, 84, 94, 97, 121), "fx:power"), ((31, 54, 65, 74), "fx:heal"),
        ((2,), "fx:shell"), ((70,), "fx:lightwall"), ((79,), "fx:immune"), ((129,), "fx:doom"),
        ((133, 138), "fx:shatter")):
    for _i in _ids:
        _EFFECT[_i] = _key
# marks carry the colour of the skill's type
for _i in (104, 115, 117):
    _EFFECT[_i] = "fx:mark"


def _delivery_text(shape, area):
    if shape == "hit":
        return "对当前目标造成伤害。"
    if shape == "blast":
        return "对目标及其周围%d内的敌人造成伤害。" % area
    if shape == "nova":
        return "对自身周围%d内的所有敌人造成伤害。" % area
    return ""


def build_skills():
    out = []
    seen = set()
    for (sid, name, typ, shape, pp, rate, rng, area, dur, kind, rule) in SKILLS:
        assert sid == len(out), "skill ids must be dense, got %d at %d" % (sid, len(out))
        seen.add(sid)
        if kind == "D":
            text = rule if rule.startswith("Z招式") or rule.startswith("以普通") or \
                rule.startswith("对自身周围") else _delivery_text(shape, area) + rule
        else:
            text = rule
        ranged = rng >= R_LONG
        rec = {
            "id": sid,
            "name": name,
            "detail": text,
            # burn, poison and paralysis last for the rest of the combat; their visual does too
            "effectDuration": 30.0 if "本场战斗内持续" in rule else float(dur),
            "skillTemplateStart": 1 if shape == "blast" else 0,
            "skillHeight": 0.0,
            "consumePP": pp,
            "type": typ,
            "attackType": _KIND[kind],
            "attackTarget": _TARGET[shape],
            "effectDelay": 0.3,
            "damageDelay": 0.25 if ranged else 0.1,
            "attackRange": rng,
            "damageRange": area,
            "skillDamageRate": float(rate),
            "hitRate": 100.0,
            "criticalHitRate": 10.0 if shape == "hit" and kind == "D" else 0.0,
            "invincibleTimer": 0.0,
            "look": {"vfx": shape, "element": typ},
        }
        # the cast's object flies from the caster (or appears above the target for a blast)
        if shape in ("hit", "blast", "nova", "curse", "summon"):
            rec["skillTemplate"] = "skill:%s:%s" % (shape, typ)
        if sid in _EFFECT:
            rec["effectTemplate"] = _EFFECT[sid] + (":" + typ if _EFFECT[sid] == "fx:mark" else "")
        out.append(rec)
    assert len(out) >= 139
    return out
