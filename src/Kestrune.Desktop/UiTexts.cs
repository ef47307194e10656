namespace Kestrune.Desktop;

/// <summary>Texts the interface shows that are not in content/*.json; their glyphs load at start.</summary>
public static class UiTexts
{
    public const string BuiltIn =
        "Kestrune 星穹棋域 开始战斗 金币 等级 基础 普通 稀有 史诗 传说 " +
        "准备阶段 战斗阶段 回合 生命 经验 刷新 锁定 出售 购买 升级 " +
        "后备区数量已满 蛋不可上场 五金币莫凡特上场数量已满 网络或服务异常 网络或服务器异常 " +
        "确定 取消 返回 继续 暂停 设置 退出 登录 注册 账号 密码 加载中 " +
        "虫恶龙电妖精格斗火飞行幽灵草地面冰一般毒超能岩石钢水星晶肉盾近战远程 " +
        "，。、：；！？（）《》“”‘’…—·％＋－×÷【】";
}
