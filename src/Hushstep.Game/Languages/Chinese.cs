/*
 * Holds the Chinese wording of the game's screens, window messages and stage editor as one lookup
 * from a key to a string. There is no method here: the dictionary is built once, before its first
 * read, and every reader shares that instance. Numbered slots such as {0} are stored as plain
 * characters, so the reader has to fill them in. Nothing in this class compares its keys with the
 * English table, so a key that is added, renamed or dropped there has to be changed here by hand,
 * along with its slots.
 */
namespace Hushstep.Game.Languages;

/// <summary>The game's texts in Simplified Chinese, under the keys of <see cref="English"/>.</summary>
public static class Chinese
{
    /// <summary>
    /// A slot may stand wherever Chinese word order wants it, but its number must keep the meaning
    /// it has in English: with 2 and 9, "select.page" gives "第 2 页，共 9 页" here and "Page 2 of 9"
    /// there. "editor.brush.size" uses {0} twice, so one argument of 3 gives "大小 3 × 3". The play
    /// screens call a stage 阶段 while the editor's texts say 关卡, so a new text should follow the
    /// group it joins. Line breaks are written as \n by hand, so a reworded tutorial or hint card
    /// needs its break placed again.
    /// </summary>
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

        // the window's own messages
        ["host.screenshot_saved"] = "截图已保存：{0}",
        ["host.screenshot_failed"] = "无法写入 {0}",

        // the start screen's and the pause menu's other ways
        ["start.stages"] = "选择阶段",
        ["start.watch_best"] = "观看你的最佳通关",
        ["pause.stages"] = "选择阶段",
        ["pause.credits"] = "鸣谢",

        // the stage select
        ["select.title"] = "选择阶段",
        ["select.locked"] = "未解锁",
        ["select.par"] = "标准 {0}",
        ["select.best"] = "最佳 {0}",
        ["select.within_par"] = "✓",
        ["select.no_best"] = "尚未通过",
        ["select.page"] = "第 {0} 页，共 {1} 页",
        ["select.earlier"] = "上一页",
        ["select.later"] = "下一页",

        // the quit question
        ["quit.title"] = "退出 Hushstep？",
        ["quit.saved"] = "你的进度已保存。",
        ["quit.yes"] = "是",
        ["quit.no"] = "否",

        // the credits
        ["credits.title"] = "鸣谢",
        ["credits.game"] = "Hushstep：一款悄然穿越\n平面图的潜行游戏",
        ["credits.libraries"] = "使用的库：\n" +
            "Raylib-cs 7.0.2 与 raylib：Zlib 许可证\n" +
            "Aether.Physics2D 2.2.0：Ms-PL\n" +
            "SixLabors.ImageSharp 2.1.13：Apache 2.0\n" +
            "System.CommandLine 2.0.0：MIT\n" +
            ".NET 10 运行时：MIT\n" +
            "文泉驿微米黑字体：Apache 2.0\n" +
            "  或带字体例外的 GPL v3\n\n" +
            "音效与音乐由游戏自己合成。",

        // the settings panel
        ["settings.music"] = "音乐",
        ["settings.effects"] = "音效",
        ["settings.fullscreen"] = "全屏",
        ["settings.shake"] = "镜头晃动",
        ["settings.language"] = "语言",
        ["settings.keys"] = "按键",
        ["settings.keys.open"] = "更改按键",
        ["settings.hint"] = "按 Esc 关闭",
        ["panel.close"] = "×",
        // each language by its own name
        ["language.name"] = "中文",

        // the key settings
        ["keys.title"] = "按键",
        ["keys.walkUp"] = "向上走",
        ["keys.walkDown"] = "向下走",
        ["keys.walkLeft"] = "向左走",
        ["keys.walkRight"] = "向右走",
        ["keys.run"] = "奔跑",
        ["keys.tap"] = "轻触",
        ["keys.pause"] = "暂停",
        ["keys.fullscreen"] = "全屏",
        ["keys.screenshot"] = "截图",
        ["keys.press"] = "请按一个键…",
        ["keys.reset"] = "恢复默认",
        ["keys.back"] = "返回",
        ["keys.hint"] = "方向键总能行走，Esc 总能返回",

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

        // the device cards, where a stage first uses a device
        ["hint.bush.touch"] = "走进灌木丛就能藏起来。\n守卫看不见也听不见你。",
        ["hint.bush.mouse"] = "走进灌木丛藏起来：\n守卫看不见也听不见你。",
        ["hint.speedPad.touch"] = "踩上加速板：\n五秒内速度加倍。",
        ["hint.speedPad.mouse"] = "走上加速板：\n五秒内速度加倍。",
        ["hint.door.touch"] = "踩到钥匙，\n锁着的门就会打开。",
        ["hint.door.mouse"] = "走到钥匙上，\n它的门就会打开。",
        ["hint.cctv.touch"] = "摄像头的光束会抓住你。\n踩它的按钮就能关掉。",
        ["hint.cctv.mouse"] = "别进入摄像头的光束。\n它的按钮能关掉它。",
        ["hint.alarm.touch"] = "别踩警报按钮：\n铃声会叫来守卫。",
        ["hint.alarm.mouse"] = "别走上警报按钮：\n它会叫来守卫。",
        ["hint.branch.touch"] = "树枝踩上去会断，\n守卫听得见。",
        ["hint.branch.mouse"] = "绕开树枝走：\n守卫听得见它们断裂。",
        ["hint.obstacleDoor.touch"] = "身后的闸门会升起：\n没有回头路。",
        ["hint.obstacleDoor.mouse"] = "闸门会在身后升起：\n没有回头路。",

        // the ending, after the last stage
        ["ending.title"] = "所有阶段都已通过！",
        ["ending.totals"] = "通过的阶段：{0} / {1}\n最佳时间合计：{2}\n被抓次数：{3}",
        ["ending.on"] = "继续游戏",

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

        // the stage editor (hushstep edit FILE)
        ["editor.title"] = "Hushstep 关卡编辑器：{0}",
        ["editor.new"] = "（新文件）",
        ["editor.help"] = "F5 试玩 · Shift+F5 从指针处 · Ctrl+S 保存 · Ctrl+Z 撤销 · Ctrl+Y 重做 · C 视角 · Tab 字段",
        ["editor.tools"] = "工具",
        ["editor.tool.select"] = "选择与移动",
        ["editor.tool.paint"] = "绘制地面",
        ["editor.tool.start"] = "玩家起点",
        ["editor.tool.place"] = "放置物体",
        ["editor.tool.route"] = "巡逻路线",
        ["editor.tool.link"] = "连接两个物体",
        ["editor.brush"] = "画笔",
        ["editor.brush.floor"] = "地面",
        ["editor.brush.blocked"] = "墙",
        ["editor.brush.empty"] = "空",
        ["editor.brush.size"] = "大小 {0} × {0}",
        ["editor.palette"] = "物体",
        ["editor.fields"] = "此 {0} 的字段",
        ["editor.fields.none"] = "点击一个物体查看其字段",
        ["editor.field.id"] = "文本 · 它的名称，连接用此名称",
        ["editor.type.number"] = "数字",
        ["editor.type.whole"] = "整数",
        ["editor.type.trueorfalse"] = "真或假",
        ["editor.type.text"] = "文本",
        ["editor.type.id"] = "另一物体的名称",
        ["editor.type.position"] = "位置 [x, z]",
        ["editor.type.positions"] = "位置列表 [[x, z], ...]",
        ["editor.field.range"] = "{0} 至 {1}",
        ["editor.field.rangeAbove"] = "大于 {0}，至多 {1}",
        ["editor.field.names"] = "一个 {0}",
        ["editor.field.required"] = "必须填写",
        ["editor.field.default"] = "默认 {0}",
        ["editor.problems"] = "问题：{0}（游戏目前不接受此关卡）",
        ["editor.problems.none"] = "没有问题：游戏可以玩此关卡",
        ["editor.history"] = "可撤销 {0} · 可重做 {1}",
        ["editor.ask.title"] = "关闭前保存更改吗？",
        ["editor.ask.save"] = "保存（S）",
        ["editor.ask.discard"] = "不保存关闭（D）",
        ["editor.ask.stay"] = "继续编辑（Esc）",
        ["editor.play.back"] = "Esc：返回编辑器",
        ["editor.play.notFloor"] = "指针不在地面格上",
        ["editor.play.failed"] = "无法试玩此关卡：{0}",
        ["editor.status.saved"] = "已保存 {0}",
        ["editor.status.savedRefused"] = "已保存 {0}；游戏目前不接受它，待修正的问题：{1}",
        ["editor.status.cannotSave"] = "无法保存 {0}：{1}",
        ["editor.status.copied"] = "已复制 {0}",
        ["editor.status.noLink"] = "{0} 不能连接到 {1}",
        ["editor.status.needsPatrol"] = "请选择一个巡逻守卫来设置路线",
        ["editor.status.noKind"] = "没有种类“{0}”",
        ["editor.status.needsId"] = "物体需要一个名称",
        ["editor.status.notType"] = "“{0}”不符合字段类型（{1}）",
        ["editor.refused.json"] = "无法编辑：{0}",
        ["editor.refused.noMark"] = "图例中没有表示{0}格的字符；请添加一个",
        ["editor.refused.rowsText"] = "绘制地面前每一行地面都必须是文本",
        ["editor.refused.noRows"] = "文件中没有可绘制的地面行",
        ["editor.refused.tooLarge"] = "地面最多 {0} 行，每行 {1} 格",
        ["editor.refused.fileSize"] = "关卡文件最多 {0} 字节",
        ["editor.refused.notObject"] = "objects[{0}] 不是列表中的物体",
    };
}
