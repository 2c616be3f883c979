-- The login panel: the game's title, the servers the login server lists (the settings name it), the account the
-- login channel logged in, the version, "登录游戏" (Play), which logs in at the chosen server, and "离线游戏", which
-- plays without one. When no login server answers, its one entry is the local server, which Play starts in this
-- process. Its table says which panel it is and which UI packages it shows (ui.Panels opens it). Once it shows,
-- the first screen goes.
local Panels = require "ui.Panels"
-- The module the compiled code calls as "Network" (a reload of the modules makes new ones; that one stays).
local function net() return Network or require("logic.Network") end

local Login = {}
Login.__index = Login

Login.current = nil

-- The entry offered when no login server answers: our own server, started in this process.
Login.localEntry = { id = 0, name = "本机服务器", state = 1, isLocal = true }

local function versionText()
    local fw = LuaFramework
    local v = fw ~= nil and fw.AppConst ~= nil and fw.AppConst.GetVersion() or ""
    if v == nil or v == "" then return "" end
    return "版本 " .. v
end

local function sdk() return LuaFramework.LuaHelper.GetGameSDKManager() end
local function root() return LuaFramework.MainManager.Instance end

-- A new panel table, or nothing while the panel is open.
function Login.Open()
    if Login.current ~= nil then return nil end
    local self = setmetatable({ name = "Login", packages = { "Common", "Login" }, pressed = false, servers = {}, index = 1 }, Login)
    Login.current = self
    return self
end

-- The panel manager's callback, before the panel's first frame.
function Login.OnCreated(self, panel)
    self.panel = panel
    local ui = panel.ui:GetChild("UI")
    self.ui = ui
    self.play = ui:GetChild("btn_play")
    self.offline = ui:GetChild("btn_offline")
    self.status = ui:GetChild("status")
    self.server = ui:GetChild("server")
    self.account = ui:GetChild("account")
    self.version = panel.ui:GetChild("version")
    self.play.onClick:Add(function() self:OnPlay() end)
    self.offline.onClick:Add(function() self:OnOffline() end)
    ui:GetChild("serverPrev").onClick:Add(function() self:Step(-1) end)
    ui:GetChild("serverNext").onClick:Add(function() self:Step(1) end)
    self:ShowVersionText()
    self:ShowAccount()
    panel.visible = true
    panel.ui:GetController("InOut").selectedIndex = 1
    -- The first screen goes once the panel shows (the main manager asks the channel's login next).
    local mm = root()
    if mm ~= nil then mm:HideResLoadView() end
    -- Back from the menus with the channel logged out: it is asked again.
    local channel = sdk()
    if channel ~= nil and not channel.isSDKLogin and not channel.isFirstTimeShowLogin then channel:Login(false) end
    self:FetchServers()
end

function Login:ShowVersionText()
    if self.version ~= nil then self.version.text = versionText() end
end

-- ---- the account ----

-- The channel's account, read once each time it logs in.
function Login:ShowAccount()
    local channel = sdk()
    local loggedIn = channel ~= nil and channel.isSDKLogin
    if loggedIn == self.shownLogin then return end
    self.shownLogin = loggedIn
    if loggedIn then
        self.uid = channel:GetUid()
        self.accountName = channel:GetUsername()
        if self.accountName == nil or self.accountName == "" then self.accountName = self.uid end
        self.account.text = self.accountName
    else
        self.uid, self.accountName = nil, nil
        self.account.text = channel ~= nil and "等待账号登录……" or "未登录"
    end
end

-- ---- the server list ----

function Login:FetchServers()
    self.servers, self.index = {}, 1
    self:ShowServer()
    self.status.text = "正在获取服务器列表……"
    net().listener = function(event, s) self:OnNetwork(event, s) end
    net().FetchServers(LuaFramework.AppConst.LoginServerIP, LuaFramework.AppConst.LoginServerPort)
end

function Login:ShowServer()
    local entry = self.servers[self.index]
    if entry == nil then
        self.server.text = "……"
    elseif entry.isLocal then
        self.server.text = entry.name .. "（本地）"
    else
        self.server.text = entry.name
    end
end

function Login:Step(by)
    local n = #self.servers
    if n < 2 or self.pressed then return end
    self.index = (self.index - 1 + by) % n + 1
    self:ShowServer()
end

local failures = {
    timeout = { "服务器没有回应", "%s在 %d 秒内没有回应，请稍后再试。" },
    refused = { "登录被拒绝", "%s拒绝了登录：%s" },
    malformed = { "服务器消息有误", "%s发来了无法读取的消息，连接已断开。" },
    closed = { "连接已断开", "%s断开了连接，请稍后再试。" },
}

local function serverNoun(stage)
    if stage == "entering" then return "游戏服务器" end
    return "登录服务器"
end

-- The overlay's tips window says what went wrong; the panel stays, ready for another try.
local function tellFailure(s)
    local f = failures[s.why] or failures.malformed
    local text
    if s.why == "timeout" then
        text = string.format(f[2], serverNoun(s.during), math.floor(net().timeoutMs / 1000 + 0.5))
    elseif s.why == "refused" then
        text = string.format(f[2], serverNoun(s.during), string.sub(tostring(s.reason or ""), 1, 80))
    else
        text = string.format(f[2], serverNoun(s.during))
    end
    LuaFramework.LuaHelper.SendMessageCommand("LoginShowTips", { f[1], text })
    return text
end

function Login:OnNetwork(event, s)
    if Login.current ~= self or self.panel == nil then return end
    local mm = root()
    if event == "account" then
        self.shownLogin = nil
        self:ShowAccount()
    elseif event == "servers" then
        self.servers = {}
        for i, entry in ipairs(s.servers) do
            self.servers[i] = entry
            if mm ~= nil then mm:AddServerInfo({ id = entry.id, name = entry.name, state = entry.state }) end
        end
        self.index = 1
        self:ShowServer()
        self.status.text = "选择服务器，点击「登录游戏」"
    elseif event == "failed" and s.during == "listing" then
        self.servers, self.index = { Login.localEntry }, 1
        self:ShowServer()
        self.status.text = "登录服务器未回应：可在本机启动服务器，或离线游戏"
    elseif event == "failed" then
        self:Release()
        self.status.text = tellFailure(s)
    elseif event == "entered" then
        self:Entered(s)
    end
end

-- ---- Play and offline ----

function Login:Release()
    self.pressed = false
    self.play.enabled = true
    self.offline.enabled = true
end

function Login:OnPlay()
    if self.pressed then return end
    -- The account as the channel has it now (a switch may have changed it).
    self.shownLogin = nil
    self:ShowAccount()
    local entry = self.servers[self.index]
    if self.uid == nil or self.uid == "" then
        self.status.text = "请先登录账号"
        return
    end
    if entry == nil then
        self.status.text = "还没有可选的服务器"
        return
    end
    local host, port, serverId = LuaFramework.AppConst.LoginServerIP, LuaFramework.AppConst.LoginServerPort, entry.id
    if entry.isLocal then
        host, serverId = "127.0.0.1", nil
        port = LuaFramework.LuaHelper.GetNetManager():StartLocalServer(LuaFramework.AppConst.LoginServerPort)
        if port == 0 then
            self.status.text = "本机服务器无法启动"
            LuaFramework.LuaHelper.SendMessageCommand("LoginShowTips", { "本机服务器", "本机服务器无法启动，请离线游戏。" })
            return
        end
    end
    self.pressed = true
    self.play.enabled = false
    self.offline.enabled = false
    self.status.text = "正在登录……"
    self.chosen = entry
    net().listener = function(event, s) self:OnNetwork(event, s) end
    net().Login(host, port, self.uid, serverId)
end

-- The game session is up: the account is the server's, the menus follow.
function Login:Entered(s)
    local mm = root()
    s.server = self.chosen
    s.account = self.accountName
    self.status.text = "正在进入游戏……"
    if mm == nil then return end
    mm.ServerName = self.chosen.name
    mm.ServerID = self.chosen.id
    -- The event records name this account and server from now on.
    mm:UpdateLogUserInfo({ userName = self.accountName, userLevel = 1 })
    mm:LoginSuccess(true, s.userName, "")
    mm:ConnectGameServerSuccess(true)
    mm:SetWaitLoginMsg(false)
end

function Login:OnOffline()
    if self.pressed then return end
    self.pressed = true
    self.play.enabled = false
    self.offline.enabled = false
    self.status.text = "正在进入游戏……"
    net().listener = nil
    net().Logout()
    Login.PlayOffline()
end

-- The offline login: logged in, the game server connected, the login messages counted as arrived.
function Login.PlayOffline()
    local mm = root()
    if mm == nil then error("Login: no application root to log in with") end
    mm:LoginSuccess(true, "", "")
    mm:ConnectGameServerSuccess(true)
    mm:SetWaitLoginMsg(false)
end

function Login:Update()
    if self.panel == nil then return end
    self:ShowAccount()
    local mm = root()
    if mm ~= nil then net().Tick(mm:GetClientTimeStampms()) end
end

function Login:OnDestroy()
    if Login.current == self then Login.current = nil end
    local n = net()
    if n.session ~= nil and n.session.stage ~= "game" then
        -- Closed in the middle of an exchange: nothing of it stays.
        n.Logout()
    end
    n.listener = nil
    self.panel = nil
end

-- "Login_Close": the panel goes; its destruction clears it.
function Login.Close()
    Panels.Close("Login")
end

-- "Login_Show_Version": the content version changed.
function Login.ShowVersion()
    local self = Login.current
    if self ~= nil and self.panel ~= nil then self:ShowVersionText() end
end

return Login
