-- The sound test panel's table: it counts the presses of its two buttons and moves its beat bar every frame.
-- Whoever opens it plays the sounds; the panel only shows what happens.
local SoundTestPanel = {}
SoundTestPanel.__index = SoundTestPanel

function SoundTestPanel.New()
    return setmetatable({ clicks = 0, frames = 0, started = false, destroyed = false }, SoundTestPanel)
end

-- The panel manager's callback: the table and the panel component, before the panel's first frame.
function SoundTestPanel.OnCreated(self, panel)
    self.panel = panel
    local content = panel.ui:GetChild("UI")
    self.clickText = content:GetChild("clicks")
    self.beat = content:GetChild("beat")
    local function count() self:Count() end
    content:GetChild("btn_click").onClick:Add(count)
    content:GetChild("btn_music").onClick:Add(count)
    self:Show()
    panel.visible = true
end

function SoundTestPanel:Count()
    self.clicks = self.clicks + 1
    self:Show()
end

function SoundTestPanel:Show()
    self.clickText.text = "按下 · presses: " .. self.clicks
end

function SoundTestPanel:Start()
    self.started = true
end

function SoundTestPanel:Update()
    self.frames = self.frames + 1
    self.beat.value = (self.frames * 2) % 101
end

function SoundTestPanel:OnDestroy()
    self.destroyed = true
    self.panel = nil
end

return SoundTestPanel
