/*
 * Holds the front end's texts as one table, filled row by row in code. Build creates the table
 * with its three language columns, adds the rows grouped by screen, and returns it; the long
 * policy texts are kept as constants below and added by name. A row is a key followed by its
 * English, Simplified Chinese and Traditional Chinese text, in that order. Some texts carry tokens
 * in braces, which are stored here as they stand and need replacing before display. Several texts
 * also quote button labels, keys or game limits, so they have to change together with what they
 * describe.
 */
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// The resource "Localization": every text the front end shows, by key, in English, Simplified and
/// Traditional Chinese (an empty cell reads as English). Screens read their texts from here through
/// <see cref="Localization.Get(string)"/> or a <see cref="LocalizedText"/> on the widget. Texts the game
/// itself defines as fixed (save-slot "score\n" labels, "Tap To Load", log lines, store keys) are not
/// translated and do not belong here.
/// Add rows in the section of your screen; keys are "screen.what". Policy texts may carry the
/// placeholders {privacyUrl} and {termsUrl}, which the consent dialog fills from the product settings.
/// </summary>
public static class LocalizationContent
{
    /// <summary>
    /// These names become the table's columns, and their order in the constructor call below sets
    /// the order of the texts in each row. Changing a value renames the language for whoever asks
    /// for it by that text.
    /// </summary>
    public const string English = "English", ChineseSimplified = "ChineseSimplified", ChineseTraditional = "ChineseTraditional";

    /// <summary>
    /// Makes a new table on each call and keeps no reference to it. Keys are plain strings, so the
    /// compiler notices neither a misspelt key nor a renamed one that a screen still asks for. The
    /// three texts of a row are plain strings too: swapping the two Chinese cells compiles and
    /// shows up only on screen.
    /// </summary>
    public static LocalizationTable Build()
    {
        // The table takes the default table name, and the column order given here must match the
        // order of the texts in the rows below.
        var t = new LocalizationTable(Localization.DefaultTableName, English, ChineseSimplified, ChineseTraditional);

        // ---- welcome screen and map choice ----
        t.Add("welcome.title", "Grendar", "坦克争霸", "坦克爭霸");
        t.Add("welcome.best", "Best score", "最高分", "最高分");
        // The retired-battle notice (retired.body) quotes this label in all three languages, so a
        // new wording here has to be repeated there. The legacy menu has its own menu.play, with a
        // shorter Chinese text.
        t.Add("welcome.play", "Play", "开始游戏", "開始遊戲");
        t.Add("welcome.moreGames", "More games", "更多游戏", "更多遊戲");
        t.Add("welcome.share", "Share", "分享", "分享");
        t.Add("welcome.rate", "Rate", "评分", "評分");
        t.Add("welcome.sound", "Sound", "声音", "聲音");
        t.Add("welcome.chooseMap", "Choose a battlefield", "选择战场", "選擇戰場");
        t.Add("welcome.caoDi", "Grassland", "草地", "草地");
        t.Add("welcome.xueDi", "Snowfield", "雪地", "雪地");
        t.Add("welcome.newBattle", "New battle", "新战斗", "新戰鬥");
        t.Add("welcome.loadBattle", "Load battle", "读取战斗", "讀取戰鬥");
        t.Add("welcome.slot", "Slot", "存档", "存檔");
        // A short word for the slot itself. The similarly named welcome.slotEmpty, further down
        // among the panel texts, is the full sentence.
        t.Add("welcome.emptySlot", "Empty", "空", "空");
        t.Add("welcome.back", "Back", "返回", "返回");
        t.Add("welcome.exitTitle", "Quit the game?", "退出游戏？", "退出遊戲？");

        t.Add("welcome.records", "Records", "战绩", "戰績");

        // ---- legacy menu ("menu") and the retired legacy battle ("Grendar") ----
        t.Add("menu.map", "Map", "地图", "地圖");
        t.Add("menu.settings", "Settings", "设置", "設定");
        t.Add("menu.card", "Rank card", "军衔卡", "軍銜卡");
        t.Add("menu.ranks", "Ranks", "排行榜", "排行榜");
        t.Add("menu.back", "Back", "返回", "返回");
        t.Add("menu.play", "Play", "开始", "開始");
        t.Add("menu.loading", "Loading…", "加载中…", "載入中…");
        t.Add("menu.mapTitle", "Choose a map", "选择地图", "選擇地圖");
        t.Add("menu.mapOne", "Map One", "地图一", "地圖一");
        // Quotes the label of menu.play, so the two must agree in each language. Simplified
        // Chinese texts use curly quotation marks and Traditional Chinese ones use corner
        // brackets; keep to that in new rows.
        t.Add("menu.mapHint", "Pick the map, then press Play.", "选好地图后点击“开始”。", "選好地圖後點擊「開始」。");
        t.Add("menu.settingsTitle", "Settings", "设置", "設定");
        t.Add("menu.sound", "Sound", "声音", "聲音");
        t.Add("menu.cardTitle", "Your rank card", "你的军衔卡", "你的軍銜卡");
        t.Add("menu.kills", "Tanks destroyed", "摧毁坦克", "摧毀坦克");
        // The figures are typed into the sentence and do not follow the game's rank rules by
        // themselves: a change to the 15 levels or to the 4,000 and 500,000 point limits has to be
        // made here in three languages. One big star per five levels makes three big stars and
        // three new tanks in all.
        t.Add("menu.cardHelp", "Your best score earns the card: a star for each of 15 levels (the first at 4,000 points, the last at 500,000), a big star and a new tank for every five levels.",
            "最高分决定军衔卡：15 个等级各一颗星（4000 分起，500000 分封顶），每五级一颗大星和一辆新坦克。",
            "最高分決定軍銜卡：15 個等級各一顆星（4000 分起，500000 分封頂），每五級一顆大星和一輛新坦克。");
        t.Add("menu.ranksTitle", "Leaderboards", "排行榜", "排行榜");
        t.Add("menu.ranksHint", "The first click signs you in; the next one posts your score and opens the board.", "第一次点击登录，再次点击提交分数并打开排行榜。", "第一次點擊登入，再次點擊提交分數並打開排行榜。");
        t.Add("retired.title", "This battle has retired", "这场旧战斗已停用", "這場舊戰鬥已停用");
        // Names the button of the welcome screen, not the one of the legacy menu, so its quoted
        // label follows welcome.play and not menu.play.
        t.Add("retired.body", "Battles now start from the welcome screen: press Play and choose the grassland or the snowfield.",
            "现在请从欢迎界面开始战斗：点击“开始游戏”，选择草地或雪地。", "現在請從歡迎畫面開始戰鬥：點擊「開始遊戲」，選擇草地或雪地。");
        t.Add("retired.toWelcome", "To the welcome screen", "返回欢迎界面", "返回歡迎畫面");
        t.Add("retired.toSettings", "Menu settings", "菜单设置", "選單設定");

        // ---- game services: leaderboards and achievements ----
        t.Add("services.leaderboard", "Leaderboard", "排行榜", "排行榜");
        // Repeats the words of welcome.best under a key of its own, so the leaderboard and the
        // welcome screen can be reworded separately. A change of term meant for both needs both
        // rows edited.
        t.Add("services.boardBest", "Best score", "最高分", "最高分");
        t.Add("services.boardKills", "Tanks destroyed", "摧毁坦克数", "摧毀坦克數");
        t.Add("services.thisComputer", "This computer", "本机", "本機");
        t.Add("services.everyone", "Everyone", "所有玩家", "所有玩家");
        t.Add("services.player", "Player", "玩家", "玩家");
        t.Add("services.score", "Score", "分数", "分數");
        t.Add("services.date", "Date", "日期", "日期");
        t.Add("services.loading", "Loading…", "加载中…", "載入中…");
        t.Add("services.noScores", "No scores yet", "暂无成绩", "暫無成績");
        t.Add("services.noBoards", "No leaderboards", "没有排行榜", "沒有排行榜");
        // This text and services.unreachable cover different cases: here no service is set up and
        // only local scores exist, while the other says that a service could not be reached. Keep
        // the wordings apart, so that a player can tell a setup matter from a connection problem.
        t.Add("services.offline", "Only this computer's scores: no leaderboard service is set up.", "未设置排行榜服务，仅显示本机成绩。", "未設定排行榜服務，僅顯示本機成績。");
        t.Add("services.unreachable", "The leaderboard service could not be reached.", "无法连接排行榜服务。", "無法連線排行榜服務。");
        t.Add("services.close", "Close", "关闭", "關閉");
        t.Add("services.closeHint", "Click anywhere or press Esc to close", "点击任意处或按 Esc 关闭", "點擊任意處或按 Esc 關閉");
        t.Add("services.achievements", "Achievements", "成就", "成就");
        t.Add("services.noAchievements", "No achievements", "没有成就", "沒有成就");
        t.Add("services.locked", "Locked", "未解锁", "未解鎖");
        t.Add("services.unlocked", "Unlocked", "已解锁", "已解鎖");
        t.Add("achievement.novice", "Tank novice", "坦克新手", "坦克新手");
        // Achievements come in pairs, a title under a plain key and its description under the same
        // key with "Detail" added. A new achievement needs both rows.
        t.Add("achievement.noviceDetail", "Destroy your first enemy tanks.", "摧毁第一批敌方坦克。", "摧毀第一批敵方坦克。");
        t.Add("achievement.operator", "Tank operator", "坦克操作手", "坦克操作手");
        t.Add("achievement.operatorDetail", "Keep a battle going through several waves.", "在一场战斗中坚持多波攻势。", "在一場戰鬥中堅持多波攻勢。");
        t.Add("achievement.performance", "Good performance", "表现出色", "表現出色");
        t.Add("achievement.performanceDetail", "Reach a high score in one battle.", "在一场战斗中取得高分。", "在一場戰鬥中取得高分。");
        t.Add("achievement.invincible", "Invincible", "所向无敌", "所向無敵");
        t.Add("achievement.invincibleDetail", "Survive a full circle of waves.", "挺过完整的一轮攻势。", "挺過完整的一輪攻勢。");
        t.Add("achievement.king", "King of the tanks", "坦克之王", "坦克之王");
        t.Add("achievement.kingDetail", "Reach the highest rank.", "达到最高军衔。", "達到最高軍銜。");

        // ---- opening splash ----
        t.Add("splash.studio", "Pelmor Studio", "Pelmor 工作室", "Pelmor 工作室");
        // The year and the studio name are part of the text in each column. The name also stands
        // in splash.studio and in one of the two sets of policy texts, so a change of name touches
        // all of these.
        t.Add("splash.copyright", "© 2026 Pelmor Studio. All rights reserved.", "© 2026 Pelmor Studio 版权所有", "© 2026 Pelmor Studio 版權所有");

        // ---- in-game panels ----
        t.Add("panel.pause", "Paused", "暂停", "暫停");
        t.Add("panel.resume", "Resume", "继续", "繼續");
        t.Add("panel.quit", "Quit", "退出", "退出");
        t.Add("panel.back", "Back", "返回", "返回");
        t.Add("panel.replay", "Play again", "再玩一次", "再玩一次");
        t.Add("panel.home", "Home", "主页", "主頁");
        t.Add("panel.save", "Save", "保存", "儲存");
        t.Add("panel.saveTitle", "Save the battle", "保存战斗", "儲存戰鬥");
        t.Add("panel.saved", "Saved", "已保存", "已儲存");
        t.Add("panel.close", "Close", "关闭", "關閉");
        t.Add("panel.gameOver", "Game over", "游戏结束", "遊戲結束");
        t.Add("panel.score", "Score", "得分", "得分");
        t.Add("panel.exitTitle", "Leave the battle?", "离开战斗？", "離開戰鬥？");
        t.Add("panel.yes", "Yes", "是", "是");
        t.Add("panel.no", "No", "否", "否");
        t.Add("panel.pauseResume", "Resume the battle", "继续战斗", "繼續戰鬥");
        // This row and panel.pauseQuit both lead back to the menu and differ in what they promise
        // about the best score: kept here, not kept there. The texts must stay with the matching
        // actions, or players will lose a score they were told is kept.
        t.Add("panel.pauseBack", "Back to the menu, keep the best score", "返回主菜单（保留最高分）", "返回主選單（保留最高分）");
        t.Add("panel.pauseQuit", "Quit to the menu, best score not kept", "退出到主菜单（不保留最高分）", "退出到主選單（不保留最高分）");
        // A one-line hint without figures. The longer panel.missilesLocked, which differs by a
        // single letter in its key, lists the exact conditions.
        t.Add("panel.missileLocked", "Missiles unlock at a higher score", "达到更高分数后解锁导弹", "達到更高分數後解鎖導彈");
        t.Add("panel.shareCopied", "Copied to clipboard", "已复制到剪贴板", "已複製到剪貼簿");
        t.Add("panel.noBrowser", "No browser found: the link was copied to the clipboard", "未找到浏览器：链接已复制到剪贴板", "未找到瀏覽器：連結已複製到剪貼簿");
        // The capitals are written into the English text, while the Chinese is the same as in
        // panel.gameOver. The separate key is what lets the title differ from the ordinary
        // wording; panel.replayButton and panel.replay are split in the same way.
        t.Add("panel.gameOverTitle", "GAME OVER", "游戏结束", "遊戲結束");
        t.Add("panel.replayButton", "REPLAY", "重玩", "重玩");
        t.Add("panel.bestLabel", "BEST:", "最高分：", "最高分：");
        t.Add("panel.newBest", "NEW BEST!", "新纪录！", "新紀錄！");
        t.Add("panel.ok", "OK", "确定", "確定");
        // Any one of three conditions is enough: 14000 points, a best score of 14000, or 25
        // battles. The numbers are literal text, so they must be changed by hand when the unlock
        // rule changes. The two line breaks are part of each translation and make three lines in
        // every language.
        t.Add("panel.missilesLocked", "Missiles are locked.\nReach 14000 points, a best score of 14000,\nor play 25 battles to unlock them.",
            "导弹尚未解锁。\n得分达到 14000、最高分达到 14000，\n或进行 25 场战斗即可解锁。", "導彈尚未解鎖。\n得分達到 14000、最高分達到 14000，\n或進行 25 場戰鬥即可解鎖。");
        // Names F as the launch key in the text itself. There is no token to fill, so the sentence
        // does not follow a different key binding.
        t.Add("panel.missilesUnlocked", "Missiles unlocked!\nPress the missile button (or F) to launch.",
            "导弹已解锁！\n点击导弹按钮（或按 F 键）发射。", "導彈已解鎖！\n點擊導彈按鈕（或按 F 鍵）發射。");
        // Although it stands among the panel rows, the key begins with "welcome.", and lookups go
        // by key, so its place in the list has no effect on them. The same goes for welcome.circle
        // below.
        t.Add("welcome.slotEmpty", "This slot is empty", "此存档为空", "此存檔為空");
        t.Add("welcome.circle", "Circle", "轮次", "輪次");

        // ---- loading ----
        t.Add("loading.text", "Loading…", "加载中…", "載入中…");
        t.Add("loading.ageTips", "Age rating", "适龄提示", "適齡提示");
        t.Add("loading.ageTipsTitle", "Age rating notice", "适龄提示", "適齡提示");
        t.Add("loading.ageTipsBody",
            "This game is suitable for players aged 12 and over. It shows cartoon battles between tanks, without blood or gore. Please plan your play time and take regular breaks.",
            "本游戏适合12岁以上的玩家。游戏内容为卡通风格的坦克对战，无血腥画面。请合理安排游戏时间，注意适当休息。",
            "本遊戲適合12歲以上的玩家。遊戲內容為卡通風格的坦克對戰，無血腥畫面。請合理安排遊戲時間，注意適當休息。");
        t.Add("loading.close", "Close", "关闭", "關閉");

        // ---- privacy consent ----
        t.Add("privacy.title", "Privacy and terms", "隐私政策与用户协议", "隱私政策與使用者協議");
        // The last paragraph of each policy text quotes this label and that of privacy.reject.
        // Reword them together, or the policy will tell players to press a button that they cannot
        // find.
        t.Add("privacy.accept", "Accept", "同意", "同意");
        t.Add("privacy.reject", "Reject", "拒绝", "拒絕");
        t.Add("privacy.quitTitle", "Without your consent the game cannot start.", "不同意将无法进入游戏。", "不同意將無法進入遊戲。");
        t.Add("privacy.quitBody",
            "You can read the policy again and accept it, or quit now.",
            "您可以返回重新阅读并同意，或现在退出游戏。",
            "您可以返回重新閱讀並同意，或現在退出遊戲。");
        t.Add("privacy.quit", "Quit", "退出游戏", "退出遊戲");
        t.Add("privacy.backToPolicy", "Back", "返回", "返回");
        // The policy exists in two variants, one per publisher, under keys that differ in their
        // last part; whoever shows the policy must pick the key. Each variant passes its three
        // constants in column order. The tokens {privacyUrl} and {termsUrl} are still in the texts
        // at this point.
        t.Add("privacy.body.tolva", PolicyTolvaEn, PolicyTolvaZhHans, PolicyTolvaZhHant);
        t.Add("privacy.body.pelmor", PolicyPelmorEn, PolicyPelmorZhHans, PolicyPelmorZhHant);

        // ---- review prompt ----
        t.Add("review.title", "Enjoying Grendar?", "喜欢坦克争霸吗？", "喜歡坦克爭霸嗎？");
        t.Add("review.body", "A rating in the store helps us a lot.", "在商店给我们评分是对我们最大的支持。", "在商店給我們評分是對我們最大的支持。");
        t.Add("review.rate", "Rate now", "去评分", "去評分");
        t.Add("review.later", "Later", "以后再说", "以後再說");

        // ---- ads and cross-promotion ----
        t.Add("ads.noAds", "No ads for", "免广告剩余", "免廣告剩餘");
        t.Add("ads.watchForNoAds", "Watch a video for a break from ads", "观看视频，暂时免除广告", "觀看影片，暫時免除廣告");
        t.Add("ads.skip", "Skip", "跳过", "跳過");
        t.Add("ads.reward", "Reward in", "奖励倒计时", "獎勵倒數");
        t.Add("promo.install", "Get it", "立即下载", "立即下載");
        // ---- options screen ----
        t.Add("options.title", "Options", "设置", "設定");
        t.Add("options.open", "Options", "设置", "設定");
        t.Add("options.general", "General", "常规", "一般");
        t.Add("options.controls", "Controls", "操作", "操作");
        t.Add("options.master", "Master volume", "总音量", "總音量");
        t.Add("options.effects", "Effects volume", "音效音量", "音效音量");
        t.Add("options.engine", "Engine sound", "引擎声音", "引擎聲音");
        t.Add("options.fullscreen", "Fullscreen (F11)", "全屏 (F11)", "全螢幕 (F11)");
        t.Add("options.language", "Language", "语言", "語言");
        t.Add("options.languageSystem", "System", "跟随系统", "跟隨系統");
        t.Add("options.pauseOnFocusLoss", "Pause when the window loses focus", "窗口失去焦点时暂停", "視窗失去焦點時暫停");
        t.Add("options.showFrameRate", "Show frame rate", "显示帧率", "顯示影格率");
        t.Add("options.on", "On", "开", "開");
        t.Add("options.off", "Off", "关", "關");
        t.Add("options.close", "Close", "关闭", "關閉");
        t.Add("options.reset", "Reset to defaults", "恢复默认", "恢復預設");
        t.Add("options.resetDone", "Controls reset to their defaults.", "操作已恢复默认。", "操作已恢復預設。");
        t.Add("options.keys", "Keys", "键盘", "鍵盤");
        t.Add("options.pad", "Gamepad", "手柄", "手把");
        // The tokens {action} and {binding} in this section are ordinary text here, because the
        // strings are not interpolated. A translation may move a token but must keep its spelling.
        // Esc and Backspace are named literally, so the sentence has to match the keys that the
        // options screen really handles.
        t.Add("options.pressKey", "Press a key for {action} (Esc cancels, Backspace clears)", "请按下{action}的按键（Esc 取消，Backspace 清除）", "請按下{action}的按鍵（Esc 取消，Backspace 清除）");
        t.Add("options.pressPad", "Press a pad button for {action} (Esc or B cancels, View clears)", "请按下{action}的手柄按钮（Esc 或 B 取消，View 清除）", "請按下{action}的手把按鈕（Esc 或 B 取消，View 清除）");
        // With "Fire" and "Space" filled in, the English reads "Fire: Space". The Chinese texts
        // use a full-width colon with no space after it.
        t.Add("options.bound", "{action}: {binding}", "{action}：{binding}", "{action}：{binding}");
        // Here the binding comes before the action, the reverse of options.bound: with "F" and
        // "Missile" it reads "F is already used for Missile." The tokens therefore have to be
        // replaced by name and not by position.
        t.Add("options.bindConflict", "{binding} is already used for {action}.", "{binding} 已用于{action}。", "{binding} 已用於{action}。");
        t.Add("options.bindReserved", "{binding} is reserved for the menus and the window.", "{binding} 保留给菜单和窗口。", "{binding} 保留給選單和視窗。");
        t.Add("options.bindNotKey", "{action} has no key to set.", "{action}没有可设置的按键。", "{action}沒有可設定的按鍵。");
        t.Add("options.bindNotPad", "{action} has no pad button to set.", "{action}没有可设置的手柄按钮。", "{action}沒有可設定的手把按鈕。");
        t.Add("options.stickDrives", "left stick", "左摇杆", "左搖桿");
        t.Add("options.escPauses", "Esc", "Esc", "Esc");
        // These rows name the actions in a form that fits into the {action} sentences above, such
        // as "Press a key for Turn left". Keep them short and without closing punctuation, since
        // the sentences bring their own.
        t.Add("options.actionForward", "Forward", "前进", "前進");
        t.Add("options.actionReverse", "Reverse", "后退", "後退");
        t.Add("options.actionLeft", "Turn left", "左转", "左轉");
        t.Add("options.actionRight", "Turn right", "右转", "右轉");
        t.Add("options.actionFire", "Fire", "开炮", "開砲");
        t.Add("options.actionMissile", "Missile", "导弹", "導彈");
        t.Add("options.actionZoom", "Zoom", "瞄准镜", "瞄準鏡");
        t.Add("options.actionPause", "Pause", "暂停", "暫停");

        return t;
    }

    // Link markup: <a href=TARGET>label</a>, no spaces inside the target.
    private const string PolicyTolvaEn = """
        Welcome to Grendar, a game published by Tolva Games.

        We keep what we collect small. The game stores your settings, best score and saved battles on this computer. To show ads and to improve the game we may send anonymous usage figures (such as how long a battle lasted) and an advertising identifier to our servers and to our advertising partners. We do not ask for your name, contacts or location, and we do not sell personal data.

        You can read the details in our <a href={privacyUrl}>Privacy Policy</a> and the rules of play in our <a href={termsUrl}>Terms of Service</a>.

        Your choices: you can turn the sound off at any time, and deleting the game's data folder removes everything it kept on this computer. Advertising partners may use the identifier to limit how often you see an ad; they follow their own policies, which our Privacy Policy lists.

        Children: the game is not made for children under 13, and we do not knowingly collect data about them. If you believe a child has sent us data, write to us through the contact address in the Privacy Policy and we will delete it.

        By choosing Accept you agree to both. If you choose Reject, the game cannot start.
        """;

    /// <summary>
    /// Differs from the other English variant only in its first sentence, which names the
    /// publisher, so a change to the terms has to be made in both. It is a raw string without
    /// interpolation: braces and quotation marks stay as typed, the indentation of the closing
    /// quotes is removed from each line, and the blank lines remain as paragraph breaks.
    /// </summary>
    private const string PolicyPelmorEn = """
        Welcome to Grendar, a game by Pelmor Studio.

        We keep what we collect small. The game stores your settings, best score and saved battles on this computer. To show ads and to improve the game we may send anonymous usage figures (such as how long a battle lasted) and an advertising identifier to our servers and to our advertising partners. We do not ask for your name, contacts or location, and we do not sell personal data.

        You can read the details in our <a href={privacyUrl}>Privacy Policy</a> and the rules of play in our <a href={termsUrl}>Terms of Service</a>.

        Your choices: you can turn the sound off at any time, and deleting the game's data folder removes everything it kept on this computer. Advertising partners may use the identifier to limit how often you see an ad; they follow their own policies, which our Privacy Policy lists.

        Children: the game is not made for children under 13, and we do not knowingly collect data about them. If you believe a child has sent us data, write to us through the contact address in the Privacy Policy and we will delete it.

        By choosing Accept you agree to both. If you choose Reject, the game cannot start.
        """;

    /// <summary>
    /// Follows the English text paragraph by paragraph, six in all, which makes it easy to check
    /// that a change has reached each language. The link tags keep the same tokens, and only the
    /// labels between them are translated.
    /// </summary>
    private const string PolicyTolvaZhHans = """
        欢迎来到《坦克争霸》，本游戏由Tolva Games发行。

        我们只收集必要的信息。游戏会在本机保存您的设置、最高分和战斗存档。为了展示广告和改进游戏，我们可能会向我们的服务器和广告合作伙伴发送匿名的使用数据（例如一局战斗的时长）和广告标识符。我们不会索取您的姓名、通讯录或位置，也不会出售个人数据。

        详情请阅读<a href={privacyUrl}>《隐私政策》</a>，游戏规则请阅读<a href={termsUrl}>《用户协议》</a>。

        您的选择：您可以随时关闭声音；删除游戏的数据文件夹即可清除游戏在本机保存的全部内容。广告合作伙伴可能使用广告标识符来限制同一广告的展示次数，他们遵循各自的政策，我们的隐私政策列出了这些合作伙伴。

        未成年人：本游戏不面向13岁以下的儿童，我们不会有意收集儿童的数据。如果您认为有儿童向我们提供了数据，请通过隐私政策中的联系方式告诉我们，我们会将其删除。

        点击“同意”即表示您同意以上两项。如果点击“拒绝”，将无法进入游戏。
        """;

    /// <summary>
    /// Matches the Simplified Chinese text above except for the first paragraph, which says who
    /// made the game instead of who published it. Edit the remaining five paragraphs in both.
    /// </summary>
    private const string PolicyPelmorZhHans = """
        欢迎来到《坦克争霸》，本游戏由Pelmor工作室制作。

        我们只收集必要的信息。游戏会在本机保存您的设置、最高分和战斗存档。为了展示广告和改进游戏，我们可能会向我们的服务器和广告合作伙伴发送匿名的使用数据（例如一局战斗的时长）和广告标识符。我们不会索取您的姓名、通讯录或位置，也不会出售个人数据。

        详情请阅读<a href={privacyUrl}>《隐私政策》</a>，游戏规则请阅读<a href={termsUrl}>《用户协议》</a>。

        您的选择：您可以随时关闭声音；删除游戏的数据文件夹即可清除游戏在本机保存的全部内容。广告合作伙伴可能使用广告标识符来限制同一广告的展示次数，他们遵循各自的政策，我们的隐私政策列出了这些合作伙伴。

        未成年人：本游戏不面向13岁以下的儿童，我们不会有意收集儿童的数据。如果您认为有儿童向我们提供了数据，请通过隐私政策中的联系方式告诉我们，我们会将其删除。

        点击“同意”即表示您同意以上两项。如果点击“拒绝”，将无法进入游戏。
        """;

    /// <summary>
    /// More than a change of characters from the Simplified text: it uses other words for terms
    /// such as server, information and user agreement. Converting the Simplified version character
    /// by character would lose these, so carry changes over by hand.
    /// </summary>
    private const string PolicyTolvaZhHant = """
        歡迎來到《坦克爭霸》，本遊戲由Tolva Games發行。

        我們只收集必要的資訊。遊戲會在本機儲存您的設定、最高分和戰鬥存檔。為了展示廣告和改進遊戲，我們可能會向我們的伺服器和廣告合作夥伴傳送匿名的使用資料（例如一局戰鬥的時長）和廣告識別碼。我們不會索取您的姓名、通訊錄或位置，也不會出售個人資料。

        詳情請閱讀<a href={privacyUrl}>《隱私政策》</a>，遊戲規則請閱讀<a href={termsUrl}>《使用者協議》</a>。

        您的選擇：您可以隨時關閉聲音；刪除遊戲的資料夾即可清除遊戲在本機儲存的全部內容。廣告合作夥伴可能使用廣告識別碼來限制同一廣告的展示次數，他們遵循各自的政策，我們的隱私政策列出了這些合作夥伴。

        未成年人：本遊戲不面向13歲以下的兒童，我們不會有意收集兒童的資料。如果您認為有兒童向我們提供了資料，請透過隱私政策中的聯絡方式告訴我們，我們會將其刪除。

        點擊「同意」即表示您同意以上兩項。如果點擊「拒絕」，將無法進入遊戲。
        """;

    /// <summary>
    /// The last of six policy constants, two variants in three languages. Apart from the opening
    /// paragraph it equals the Traditional text above. A change to what the policy promises is
    /// complete only when all six say the same.
    /// </summary>
    private const string PolicyPelmorZhHant = """
        歡迎來到《坦克爭霸》，本遊戲由Pelmor工作室製作。

        我們只收集必要的資訊。遊戲會在本機儲存您的設定、最高分和戰鬥存檔。為了展示廣告和改進遊戲，我們可能會向我們的伺服器和廣告合作夥伴傳送匿名的使用資料（例如一局戰鬥的時長）和廣告識別碼。我們不會索取您的姓名、通訊錄或位置，也不會出售個人資料。

        詳情請閱讀<a href={privacyUrl}>《隱私政策》</a>，遊戲規則請閱讀<a href={termsUrl}>《使用者協議》</a>。

        您的選擇：您可以隨時關閉聲音；刪除遊戲的資料夾即可清除遊戲在本機儲存的全部內容。廣告合作夥伴可能使用廣告識別碼來限制同一廣告的展示次數，他們遵循各自的政策，我們的隱私政策列出了這些合作夥伴。

        未成年人：本遊戲不面向13歲以下的兒童，我們不會有意收集兒童的資料。如果您認為有兒童向我們提供了資料，請透過隱私政策中的聯絡方式告訴我們，我們會將其刪除。

        點擊「同意」即表示您同意以上兩項。如果點擊「拒絕」，將無法進入遊戲。
        """;
}
