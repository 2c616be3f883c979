-- The login panel: the game's title, the offline server and account, the version, and "开始游戏" (Play), which logs
-- in offline. Its table says which panel it is and which UI packages it shows (ui.Panels opens it). Once it shows,
-- the first screen goes.
local Panels = require "ui.Panels"

local Login = {}
Login.__index = Login

Login.current = nil

local function versionText()
    local fw = LuaFramework
    local v = fw ~= nil and fw.AppConst ~= nil and fw.AppConst.GetVersion() or ""
    if v == nil or v == "" then return "" end
    return "版本 " .. v
end

-- A new panel table, or nothing while the panel is open.
function Login.Open()
    if Login.current ~= nil then return nil end
    local self = setmetatable({ name = "Login", packages = { "Common", "Login" }, pressed = false }, Login)
    Login.current = self
    return self
end

-- The panel manager's callback, before the panel's first frame.
function Login.OnCreated(self, panel)
    self.panel = panel
    local ui = panel.ui:GetChild("UI")
    self.play = ui:GetChild("btn_play")
    self.status = ui:GetChild("status")
    self.version = panel.ui:GetChild("version")
    self.play.onClick:Add(function() self:OnPlay() end)
    self:ShowVersionText()
    panel.visible = true
    panel.ui:GetController("InOut").selectedIndex = 1
    -- The first screen goes once the panel shows (the main manager asks the channel's login next).
    local mm = LuaFramework.MainManager.Instance
    if mm ~= nil then mm:HideResLoadView() end
end

function Login:ShowVersionText()
    if self.version ~= nil then self.version.text = versionText() end
end

function Login:OnPlay()
    if self.pressed then return end
    self.pressed = true
    self.play.enabled = false
    self.status.text = "正在进入游戏……"
    Login.PlayOffline()
end

-- The offline login: logged in, the game server connected, the login messages counted as arrived.
function Login.PlayOffline()
    local mm = LuaFramework.MainManager.Instance
    if mm == nil then error("Login: no application root to log in with") end
    mm:LoginSuccess(true, "", "")
    mm:ConnectGameServerSuccess(true)
    mm:SetWaitLoginMsg(false)
end

function Login:OnDestroy()
    if Login.current == self then Login.current = nil end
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
