-- The settings panel the main menu's options open: graphics quality, shadows, frame rate, music and sound volume,
-- each stepped with its arrows. A change applies at once through the match setting and the sound manager and is
-- stored with the preferences; the game applies the stored values again at its next start (Settings.ApplyStored).
local Panels = require "ui.Panels"

local Settings = {}
Settings.__index = Settings

Settings.name = "Settings"
Settings.current = nil

local Prefix = "Scripts/LuaFrameworkQTRV_"
-- The settings the match setting does not store itself.
Settings.keys = {
    shadows = Prefix .. "Shadows",
    music = Prefix .. "BackSoundVolume",
    sound = Prefix .. "SoundEffectVolume",
}

local levels = { { value = 0, text = "高" }, { value = 1, text = "中" }, { value = 2, text = "低" } }
local shadows = { { value = 2, text = "高" }, { value = 1, text = "低" }, { value = 0, text = "关" } }
local rates = { { value = 30, text = "30 帧" }, { value = 60, text = "60 帧" } }
local volumes = {}
for v = 0, 100, 10 do volumes[#volumes + 1] = { value = v, text = v == 0 and "关" or (v .. "%") } end

local function prefs() return LuaFramework.PlayerPrefs end
local function setting() return MatchSetting.Instance end
local function sound() return LuaFramework.LuaHelper.GetSoundManager() end

-- ---- what each row reads and writes ----

local function frameRate()
    local fps = prefs().GetInt(Prefix .. "FrameRate", 0)
    return fps == 30 and 30 or 60
end

local function musicVolume()
    if not setting().BgMusicMode then return 0 end
    return prefs().GetInt(Settings.keys.music, 100)
end

local function soundVolume()
    if not setting().MusicMode then return 0 end
    return prefs().GetInt(Settings.keys.sound, 100)
end

local function setMusic(v)
    local s = setting()
    prefs().SetInt(Settings.keys.music, v)
    if v == 0 then
        s:SetBgMusic(false)
        return
    end
    if not s.BgMusicMode then s:SetBgMusic(true) end
    local sm = sound()
    if sm ~= nil then sm:SetVolume(v / 100) end
end

local function setSound(v)
    local s = setting()
    prefs().SetInt(Settings.keys.sound, v)
    if v == 0 then
        s:SetMusic(false)
        return
    end
    if not s.MusicMode then s:SetMusic(true) end
    UI.GRoot.soundVolume = v / 100
end

local function setShadows(v)
    prefs().SetInt(Settings.keys.shadows, v)
    setting():SetShadows(v)
end

Settings.rows = {
    { row = "quality", options = levels, get = function() return setting().QualitySettings end,
        -- The quality level brings its own shadows; the shadows row shows them.
        set = function(v)
            setting():SetQualitySettings(v)
            setShadows(2 - v)
            -- The scene camera's post-processing follows the level at once.
            setting():CheckCameraPostProcess(LuaFramework.LuaHelper.GetMainCamera())
        end },
    { row = "shadows", options = shadows, get = function() return prefs().GetInt(Settings.keys.shadows, 2 - setting().QualitySettings) end,
        set = setShadows },
    { row = "fps", options = rates, get = frameRate, set = function(v) setting():SetFrameRate(v) end },
    { row = "music", options = volumes, get = musicVolume, set = setMusic },
    { row = "sound", options = volumes, get = soundVolume, set = setSound },
}

-- The stored shadows and volumes, once the match setting has read its own options back (the start of the scripts).
function Settings.ApplyStored()
    local p, s = prefs(), setting()
    if p == nil or s == nil then return end
    if p.HasKey(Settings.keys.shadows) then s:SetShadows(p.GetInt(Settings.keys.shadows, 2)) end
    local sm = sound()
    if s.BgMusicMode and sm ~= nil and p.HasKey(Settings.keys.music) then sm:SetVolume(p.GetInt(Settings.keys.music, 100) / 100) end
    if s.MusicMode and p.HasKey(Settings.keys.sound) then UI.GRoot.soundVolume = p.GetInt(Settings.keys.sound, 100) / 100 end
end

-- ---- the panel ----

-- Opens the panel (nothing while it is open or on its way).
function Settings.Open()
    if Settings.current ~= nil then return nil end
    return Panels.Open(setmetatable({ name = Settings.name, packages = { "Common", "Settings" } }, Settings))
end

function Settings.Close()
    Panels.Close(Settings.name)
end

function Settings.IsOpen()
    return Settings.current ~= nil
end

function Settings.OnCreated(self, panel)
    Settings.current = self
    self.panel = panel
    local ui = panel.ui:GetChild("UI")
    self.texts = {}
    for _, r in ipairs(Settings.rows) do
        self.texts[r.row] = ui:GetChild(r.row .. "Value")
        ui:GetChild(r.row .. "Prev").onClick:Add(function() self:Step(r, -1) end)
        ui:GetChild(r.row .. "Next").onClick:Add(function() self:Step(r, 1) end)
    end
    self.note = ui:GetChild("note")
    ui:GetChild("btn_close").onClick:Add(function() Settings.Close() end)
    self:ShowAll()
    self.note.text = "更改即时生效并自动保存"
    panel.visible = true
end

local function indexOf(options, value)
    for i, o in ipairs(options) do
        if o.value == value then return i end
    end
    return nil
end

function Settings:ShowAll()
    for _, r in ipairs(Settings.rows) do
        local i = indexOf(r.options, r.get()) or 1
        self.texts[r.row].text = r.options[i].text
    end
end

-- One step of a row's value, stopping at either end.
function Settings:Step(r, by)
    local i = indexOf(r.options, r.get()) or 1
    local j = math.max(1, math.min(#r.options, i + by))
    if j == i then return end
    r.set(r.options[j].value)
    self:ShowAll()
end

-- A row's value as the panel shows it, and as a number (for the menus' road and the tests).
function Settings.Value(row)
    for _, r in ipairs(Settings.rows) do
        if r.row == row then return r.get() end
    end
    return nil
end

function Settings:OnDestroy()
    if Settings.current == self then Settings.current = nil end
    self.panel = nil
    self.texts = nil
end

return Settings
