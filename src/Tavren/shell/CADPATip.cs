using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>The age-suitability notice, opened from its badge in the about screen (China-mainland builds).</summary>
public sealed class CADPATip : Component
{
    public const string Title = "适龄提示";

    public const string Notice =
        "1. 本游戏适合 16 周岁及以上的用户。\n" +
        "2. 本游戏是一款音乐节奏游戏，故事发生在虚构的世界中，出场角色均为成年人。游戏内没有文字或语音社交功能。\n" +
        "3. 本游戏不含任何付费内容。\n" +
        "4. 本游戏实行实名认证：未成年用户仅可在周五、周六、周日及法定节假日的 20:00 至 21:00 进行游戏。\n" +
        "5. 游戏的玩法是跟随音乐的节拍，在判定线上点击、按住或划过音符，考验节奏感与反应。";

    public void OnClick() => FullDialog.Show(Title, "", Notice);
}
