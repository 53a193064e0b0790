namespace Hushstep.Game.Languages;

/// <summary>The game's texts in Simplified Chinese, under the keys of <see cref="English"/>.</summary>
public static class Chinese
{
    public static readonly IReadOnlyDictionary<string, string> Table = new Dictionary<string, string>
    {
        // boot and the start screen
        ["boot.publisher"] = "Pelloran",
        ["start.title"] = "HUSHSTEP",
        ["start.tagline"] = "悄然穿行",
        ["start.click"] = "点击开始",
        ["start.tap"] = "轻触开始",
        // the stage label as the game has always shown it: "阶段 " and the number
        ["stage.label"] = "阶段 {0}",

        // how the last attempt went, on the next start screen
        ["result.cleared"] = "阶段 {0} 通过，用时 {1}",
        ["result.par"] = "标准 {0}",
        ["result.best"] = "最佳 {0}",
        ["result.new_best"] = "新纪录 {0}",
        ["result.within_par"] = "在标准时间内！",
        ["result.seconds"] = "{0} 秒",
        ["result.caught"] = "被抓住了。",
        ["result.caught.eyes"] = "被抓住了：守卫看见了你。",
        ["result.caught.ears"] = "被抓住了：守卫听见了你。",
        ["result.caught.beam"] = "被摄像头的光束抓住了。",

        // the band at the top
        ["hud.settings"] = "设置",
        ["hud.skip"] = "跳过",

        // the panels
        ["settings.title"] = "设置",
        ["settings.sound"] = "声音",
        ["settings.haptics"] = "震动",
        ["skip.title"] = "跳过这个阶段？",
        ["skip.offer"] = "看一段视频即可跳过",
        ["skip.watch"] = "观看",

        // the tutorial, on a touch screen and with a mouse and keys
        ["tutorial.touch.0"] = "拖动即可行走。\n短距离拖动很安静。",
        ["tutorial.touch.1"] = "拖远一点就会奔跑。\n守卫听得见脚步声！",
        ["tutorial.touch.2"] = "不要进入\n守卫的视野。",
        ["tutorial.touch.3"] = "躲进灌木丛。\n洞穴带你穿过去。",
        ["tutorial.mouse.0"] = "拖动或按 WASD\n悄悄地行走。",
        ["tutorial.mouse.1"] = "拖远或按住 Shift\n奔跑。守卫听得见！",
        ["tutorial.mouse.2"] = "不要进入\n守卫的视野。",
        ["tutorial.mouse.3"] = "躲进灌木丛。\n洞穴带你穿过去。",
        ["tutorial.close.click"] = "点击关闭",
        ["tutorial.close.tap"] = "轻触关闭",

        // the pause menu
        ["pause.title"] = "已暂停",
        ["pause.resume"] = "继续",
        ["pause.restart"] = "重新开始本阶段",
        ["pause.settings"] = "设置",
        ["pause.quit"] = "退出",
        ["pause.hint"] = "按 Esc 继续",

        // a stage file that cannot be played
        ["error.title"] = "这个阶段无法开始",
        ["error.hint"] = "轻触进入下一阶段",

        // ads and the cross-promotion button
        ["ads.loading"] = "加载中…",
        ["ads.test.title"] = "广告测试",
        ["ads.test.interstitial"] = "插页广告",
        ["ads.test.rewarded"] = "激励视频",
        ["ads.more_games"] = "更多游戏",
        ["ads.tag"] = "广告",
        ["ads.banner"] = "广告 · Hushstep 的更多阶段",
        ["ads.reward_in"] = "{0} 秒后获得奖励",
        ["ads.reward_earned"] = "已获得奖励",
    };
}
