-- The main menu: the user's club, the match modes and the options. A mode card opens the match choice (home and
-- away club, the side the user plays, the match kind); "Start" sets the match definition and the teams, shows the
-- loading view and loads the match scene, each side on the formation of the kind. Only the definitions the game can
-- play are offered.
local Panels = require "ui.Panels"
local Settings = require "ui.Settings"
local MenuModels = require "ui.MenuModels"

local MainMenu = {}
MainMenu.__index = MainMenu

MainMenu.current = nil

-- The formations the small-sided kinds hand both sides, for the squad slots their line-ups select (slot = line-up
-- position - 1): role, line and spot in hundredths of the half pitch (x toward the attacked goal, y across). The
-- eleven-a-side kinds keep the squads' own 4-4-2.
local keeper = { slot = 0, role = "GK", line = "GK", x = -100, y = 0 }
MainMenu.formations = {
    [6] = { keeper,
        { slot = 1, role = "LB", line = "Back", x = -70, y = 75 },
        { slot = 2, role = "CB", line = "Back", x = -85, y = 0 },
        { slot = 4, role = "RB", line = "Back", x = -70, y = -75 },
        { slot = 5, role = "LM", line = "Mid", x = -10, y = 75 },
        { slot = 8, role = "RM", line = "Mid", x = -10, y = -75 },
        { slot = 9, role = "ST", line = "Front", x = 50, y = 0 } },
    [5] = { keeper,
        { slot = 2, role = "CB", line = "Back", x = -98, y = 0 },
        { slot = 5, role = "DM", line = "Mid", x = -15, y = 65 },
        { slot = 7, role = "AM", line = "Mid", x = -15, y = -65 },
        { slot = 8, role = "CF", line = "Front", x = 60, y = 0 } },
    [4] = { keeper,
        { slot = 5, role = "DM", line = "Mid", x = -15, y = 0 },
        { slot = 8, role = "CF", line = "Front", x = 60, y = 0 } },
    [10] = { keeper,
        { slot = 9, role = "ST", line = "Front", x = 50, y = 0 } },
}

-- The mode buttons: element name, the match definition it plays, its name and its kind (the team size); the
-- match choice offers every kind the game can play, starting at the card's. A card the game cannot play names why.
MainMenu.modes = {
    { button = "btn_friendly", define = 15, title = "友谊赛", kind = "11 人制" },
    { button = "btn_training", define = 13, title = "训练", kind = "训练（11 人制）" },
    { button = "btn_7v7", define = 6, title = "7 人制", kind = "7 人制" },
    { button = "btn_5v5", define = 5, title = "5 人制", kind = "5 人制" },
    { button = "btn_3v3", define = 4, title = "3 人制", kind = "3 人制" },
    { button = "btn_2v2", define = 10, title = "2 人制", kind = "2 人制" },
    -- The scripted first match has no card: the choice's kinds offer it again.
    { define = 23, title = "首场比赛", kind = "首场比赛（教练讲解）" },
}

-- The card that plays a match definition, or nil.
function MainMenu.CardOf(define)
    for _, mode in ipairs(MainMenu.modes) do
        if mode.define == define then return mode.button end
    end
    return nil
end

-- Who plays: the side the user steers, or the computer on both sides.
MainMenu.sides = {
    { side = 0, user = true, title = "主队" },
    { side = 1, user = true, title = "客队" },
    { side = 0, user = false, title = "观战（电脑对电脑）" },
    -- Against another player: the game server pairs two who asked and gives each its side.
    { side = 0, user = true, online = true, title = "联网对战" },
}

MainMenu.waitingText = "联网对战：等待对手……"
MainMenu.loginFailedText = "联网对战：登录失败"

MainMenu.idleText = "选择一个比赛模式"
-- Why a match kind cannot be played yet, as the card tells the player (by match definition).
MainMenu.refusedText = { [13] = "训练的定位球还开不出来，球进入不了比赛" }
MainMenu.noMatchText = "没有可进行的比赛：配置中没有可用的比赛定义"

local function menuMatch()
    local fw = LuaFramework
    return fw ~= nil and fw.MenuMatch or nil
end

-- The modes the game can play, each with the reason of those it cannot.
function MainMenu.OfferedKinds()
    local offered, refused = {}, {}
    local mm = menuMatch()
    for _, mode in ipairs(MainMenu.modes) do
        local why = mm == nil and "no match bindings" or mm.Refusal(mode.define)
        if why == nil then offered[#offered + 1] = mode else refused[mode.define] = why end
    end
    return offered, refused
end

-- The clubs of the configuration: { id, name } in table order.
function MainMenu.Clubs()
    local clubs = {}
    local mm = menuMatch()
    if mm == nil then return clubs end
    for i = 1, mm.ClubCount() do
        local id = mm.ClubID(i)
        clubs[#clubs + 1] = { id = id, name = mm.ClubName(id) }
    end
    return clubs
end

function MainMenu.Open()
    if MainMenu.current ~= nil then return nil end
    local self = setmetatable({ name = "MainMenu", packages = { "Common", "MainMenu" }, chosen = nil }, MainMenu)
    MainMenu.current = self
    return self
end

function MainMenu.OnCreated(self, panel)
    self.panel = panel
    local ui = panel.ui:GetChild("UI")
    self.status = ui:GetChild("status")
    for _, mode in ipairs(MainMenu.modes) do
        if mode.button ~= nil then ui:GetChild(mode.button).onClick:Add(function() self:Choose(mode) end) end
    end
    ui:GetChild("btn_options").onClick:Add(function() self:Options() end)
    ui:GetChild("btn_logout").onClick:Add(function() self:Logout() end)
    ui:GetChild("account").text = MainMenu.AccountText()
    ui:GetChild("btn_tutorial").onClick:Add(function() self:Tutorial() end)
    self.status.text = MainMenu.idleText
    self:BindChoice(panel.ui:GetChild("choice"))
    self:BindClubCard(ui:GetChild("clubCard"))
    panel.visible = true
    panel.ui:GetController("InOut").selectedIndex = 1
    Game.ReportEnteringTheGame()
end

-- The server and account of the login, or the offline mode with the channel's account.
function MainMenu.AccountText()
    local s = Network.session
    if s ~= nil and s.stage == "game" and s.server ~= nil then return s.server.name .. " · " .. (s.account or s.userName) end
    local sdk = LuaFramework.LuaHelper.GetGameSDKManager()
    if sdk ~= nil and sdk.isSDKLogin then return "离线模式 · " .. (sdk:GetUsername() or "") end
    return "离线模式"
end

-- "退出登录": the game server's session ends, then the channel's account logs out; its report brings the game back
-- to the login panel (without a channel the root does).
function MainMenu:Logout()
    if self.loggingOut then return end
    self.loggingOut = true
    Network.Logout()
    local sdk = LuaFramework.LuaHelper.GetGameSDKManager()
    if sdk ~= nil and sdk.isSDKLogin then
        sdk:OnLogOut()
    else
        LuaFramework.MainManager.Instance:ReLogin()
    end
end

-- ---- the match choice ----

function MainMenu:BindChoice(page)
    self.page = page
    local rows = { "home", "away", "side", "kind" }
    self.texts = {}
    for _, row in ipairs(rows) do
        self.texts[row] = page:GetChild(row .. "Name")
        page:GetChild(row .. "Prev").onClick:Add(function() self:Step(row, -1) end)
        page:GetChild(row .. "Next").onClick:Add(function() self:Step(row, 1) end)
    end
    self.note = page:GetChild("note")
    self.heading = page:GetChild("heading")
    page:GetChild("btn_start").onClick:Add(function() self:Start() end)
    page:GetChild("btn_back").onClick:Add(function() self:CloseChoice() end)
end

function MainMenu:Choose(mode)
    self.chosen = mode
    local kinds, refused = MainMenu.OfferedKinds()
    local clubs = MainMenu.Clubs()
    if #kinds == 0 or #clubs < 2 then
        self.status.text = MainMenu.noMatchText
        return
    end
    local kind = nil
    for i, k in ipairs(kinds) do
        if k.define == mode.define then kind = i end
    end
    if kind == nil then
        -- The reason the match gives is for the log; the card says it in the player's words.
        print("MainMenu: " .. mode.title .. " refused: " .. tostring(refused[mode.define]))
        local why = MainMenu.refusedText[mode.define]
        self.status.text = mode.title .. "：暂不可进行" .. (why and ("（" .. why .. "）") or "")
        return
    end
    self.choice = { kinds = kinds, clubs = clubs, home = 1, away = 2, side = 1, kind = kind }
    self:ShowChoice()
    self.page.visible = true
    self.status.text = mode.title
end

function MainMenu:ShowChoice()
    local c = self.choice
    self.texts.home.text = c.clubs[c.home].name
    self.texts.away.text = c.clubs[c.away].name
    self.texts.side.text = MainMenu.sides[c.side].title
    self.texts.kind.text = c.kinds[c.kind].kind or c.kinds[c.kind].title
    self.heading.text = c.kinds[c.kind].title
    self.note.text = c.home == c.away and "两队相同：同一俱乐部的两支阵容" or ""
    self:ShowCaptains()
end

-- One step of a row's choice, going round.
function MainMenu:Step(row, by)
    local c = self.choice
    if c == nil then return end
    local count = { home = #c.clubs, away = #c.clubs, side = #MainMenu.sides, kind = #c.kinds }
    c[row] = (c[row] - 1 + by) % count[row] + 1
    self:ShowChoice()
end

function MainMenu:CloseChoice()
    self.choice = nil
    if self.page ~= nil then self.page.visible = false end
    self.status.text = MainMenu.idleText
    self:HideCaptains()
end

-- The choice as it stands: home club, away club, user's side, whether the user plays, match definition.
function MainMenu.ChoiceState()
    local self = MainMenu.current
    if self == nil or self.choice == nil then return nil end
    local c = self.choice
    local side = MainMenu.sides[c.side]
    return c.clubs[c.home].id, c.clubs[c.away].id, side.side, side.user, c.kinds[c.kind].define, side.online == true
end

-- Everything is checked before the first call that changes anything; the scene move is the last step.
function MainMenu:Start()
    local c = self.choice
    if c == nil then return end
    local fw = LuaFramework
    local kind = c.kinds[c.kind]
    local side = MainMenu.sides[c.side]
    local why = fw.MenuMatch.Refusal(kind.define)
    if why ~= nil then
        print("MainMenu: start refused: " .. why)
        self.note.text = "暂不可进行" .. (MainMenu.refusedText[kind.define] and ("（" .. MainMenu.refusedText[kind.define] .. "）") or "")
        return
    end
    local root = fw.MainManager.Instance
    if root == nil then error("MainMenu.Start: no application root") end
    if side.online then
        -- The server's match message loads the match (MainMenu.OnlineMatchStart); the choice stays up meanwhile.
        MainMenu.myClub = c.clubs[c.home].id
        self.note.text = MainMenu.waitingText
        if not Network.AskMatch(c.clubs[c.home].id, c.clubs[c.away].id, kind.define) then self.note.text = MainMenu.loginFailedText end
        return
    end
    if side.user then MainMenu.myClub = side.side == 0 and c.clubs[c.home].id or c.clubs[c.away].id end
    MatchSetting.Instance:SetMatchDefine(kind.define)
    Game.nextMatch = { home = c.clubs[c.home].id, away = c.clubs[c.away].id, user = side.user, formation = MainMenu.formations[kind.define] }
    self.choice = nil
    fw.MenuMatch.ShowLoading()
    root:LoadSceneBattle(side.side, 1, true, fw.MenuMatch.Seed())
end

-- The game server paired us: both games load its match (clubs, definition, seed), each steering the side it was given.
function MainMenu.OnlineMatchStart(m)
    local fw = LuaFramework
    local self = MainMenu.current
    if self ~= nil then self.choice = nil end
    MatchSetting.Instance:SetMatchDefine(m.define)
    MatchSetting.Instance:SetOnlineSync(true)
    MatchModule.SetOnline(true)
    Game.nextMatch = { home = m.home, away = m.away, user = true, formation = MainMenu.formations[m.define] }
    fw.MenuMatch.ShowLoading()
    fw.MainManager.Instance:LoadSceneBattle(m.side, 1, true, m.seed)
end

-- The tutorial again, as the first-time road plays it.
function MainMenu:Tutorial()
    if self.choice ~= nil then return end
    self.chosen = nil
    require("logic.FirstRoad").Tutorial()
end

-- The options card: the settings panel over the menu.
function MainMenu:Options()
    self.chosen = nil
    Settings.Open()
end

function MainMenu:OnDestroy()
    MenuModels.HideAll()
    if MainMenu.current == self then MainMenu.current = nil end
    self.panel = nil
end

-- The menu goes (the models go back to their pool first: the scene change clears the pool next).
function MainMenu.Close()
    MenuModels.HideAll()
    Panels.Close("MainMenu")
end

-- The back key on the menu: the card show or the match choice closes; false when neither is up.
function MainMenu.Back()
    local self = MainMenu.current
    if self == nil then return false end
    if MenuModels.CloseCard() then return true end
    if self.choice ~= nil then
        self:CloseChoice()
        return true
    end
    return false
end

-- ---- the captains ----

-- The user's club on the club card: the first of the table until the user plays a match for another.
MainMenu.myClub = nil

function MainMenu:BindClubCard(card)
    self.clubCard = card
    if card == nil then return end
    card.onClick:Add(function() self:OpenCard() end)
    self:ShowClub()
end

function MainMenu:ShowClub()
    local clubs = MainMenu.Clubs()
    if self.clubCard == nil or #clubs == 0 then return end
    local club = MainMenu.myClub or clubs[1].id
    local s = MenuModels.Show("club", self.clubCard:GetChild("model"), club, MenuModels.Left)
    local mm = menuMatch()
    self.clubCard:GetChild("clubName").text = mm ~= nil and mm.ClubName(club) or ""
    self.clubCard:GetChild("captainName").text = s ~= nil and ("队长 " .. s.player.Number .. " 号") or ""
end

-- The card show of the club's captain over the whole menu.
function MainMenu:OpenCard()
    if self.panel == nil or self.choice ~= nil then return end
    MenuModels.OpenCard("club", self.panel.ui:GetChild("cardShow"))
end

-- The choice's two captains; the club card's model gives its place on the left to the home captain meanwhile.
function MainMenu:ShowCaptains()
    local c = self.choice
    if c == nil or self.page == nil then return end
    MenuModels.Hide("club")
    for _, row in ipairs({ "home", "away" }) do
        local place = row == "home" and MenuModels.Left or MenuModels.Right
        local s = MenuModels.Show(row, self.page:GetChild(row .. "Model"), c.clubs[c[row]].id, place)
        self.page:GetChild(row .. "Captain").text = s ~= nil and (c.clubs[c[row]].name .. " · 队长 " .. s.player.Number .. " 号") or ""
    end
end

function MainMenu:HideCaptains()
    MenuModels.Hide("home")
    MenuModels.Hide("away")
    self:ShowClub()
end

-- ---- the first visit's guide ----

-- A step of the menus' guide: its line in the status bar (a talk step names its speaker); a click step points at the
-- card of its button (1: the friendly), whose title is marked.
function MainMenu.Guide(info)
    local self = MainMenu.current
    if self == nil or self.status == nil then return end
    if info.GuideType == 4 then
        self.status.text = (info.RoleName or "") .. "：" .. (info.TalkText or "")
        return
    end
    self.status.text = (info.Desc or "")
    local mode = MainMenu.modes[info.BtnIndex]
    self.guided = mode ~= nil and mode.button or nil
end

-- The guide is over: the status bar as the menu has it.
function MainMenu.GuideClosed()
    local self = MainMenu.current
    if self == nil or self.status == nil then return end
    self.guided = nil
    if self.choice == nil then self.status.text = MainMenu.idleText end
end

return MainMenu
