-- A panel that lives in Lua alone: it registers its packages, has the panel manager build it, plays the click
-- sound on each press of its button and shows the count, and closes itself. The host only hands over the
-- panel and sound managers and the frames at which the script presses the button and closes the panel.
local LuaPanel = {}
LuaPanel.__index = LuaPanel

local Package, Bundle, Click = "LuaPanel", "ugui_common", "Audio/UI/click"

function LuaPanel.Open(panels, sound, pressAt, closeAt)
    local atlas = LuaFramework.AtlasManager.inst
    -- The button is a piece of the shared package of the same bundle.
    atlas:AddPackage("Common", Bundle, Package)
    atlas:AddPackage(Package, Bundle, Package)
    local self = setmetatable({ panels = panels, sound = sound, pressAt = pressAt, closeAt = closeAt,
        presses = 0, frames = 0, log = {} }, LuaPanel)
    panels:CreatePanel(Package, Package, "Main", self, true, LuaPanel.OnCreated)
    return self
end

function LuaPanel:Note(text)
    self.log[#self.log + 1] = text
    print("[lua panel] frame " .. self.frames .. ": " .. text)
end

-- The panel manager's callback: the table and the panel component, before the panel's first frame.
function LuaPanel.OnCreated(self, panel)
    self.panel = panel
    local content = panel.ui:GetChild("UI")
    self.label = content:GetChild("presses")
    self.soundText = content:GetChild("sound")
    self.button = content:GetChild("btn_play")
    self.button.onClick:Add(function() self:Press() end)
    self:Show(0)
    panel.visible = true
    self:Note("opened")
end

function LuaPanel:Press()
    self.presses = self.presses + 1
    self:Show(self.sound:PlaySoundEffect(Click))
    self:Note("pressed")
end

function LuaPanel:Show(seconds)
    self.label.text = "按下 · presses: " .. self.presses
    self.soundText.text = seconds > 0 and string.format("声音 · sound: %.2f s", seconds) or "声音 · sound: -"
end

function LuaPanel:Start()
    self:Note("started")
end

function LuaPanel:Update()
    self.frames = self.frames + 1
    if self.frames == self.pressAt then self.button.onClick:Call() end
    if self.frames == self.closeAt then self.panels:ClosePanel(Package, Package) end
end

function LuaPanel:OnDestroy()
    self:Note("closed")
    self.panel = nil
end

return LuaPanel
