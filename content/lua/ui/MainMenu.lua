-- The main menu: the user's club, the match modes and the options. Team selection and the match come with
-- their own screens; until then a mode shows what it is and that its team selection is on the way.
local MainMenu = {}
MainMenu.__index = MainMenu

MainMenu.current = nil

-- The mode buttons: element name, the match definition it plays, its name on the status line.
MainMenu.modes = {
    { button = "btn_friendly", define = 15, title = "友谊赛" },
    { button = "btn_training", define = 13, title = "训练" },
    { button = "btn_7v7", define = 6, title = "7 人制" },
    { button = "btn_5v5", define = 5, title = "5 人制" },
    { button = "btn_3v3", define = 4, title = "3 人制" },
    { button = "btn_2v2", define = 10, title = "2 人制" },
}

MainMenu.idleText = "选择一个比赛模式"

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
        ui:GetChild(mode.button).onClick:Add(function() self:Choose(mode) end)
    end
    ui:GetChild("btn_options").onClick:Add(function() self:Options() end)
    self.status.text = MainMenu.idleText
    panel.visible = true
    panel.ui:GetController("InOut").selectedIndex = 1
end

function MainMenu:Choose(mode)
    self.chosen = mode
    self.status.text = mode.title .. "：球队选择即将开放"
end

function MainMenu:Options()
    self.chosen = nil
    self.status.text = "设置：画质、音乐与音效即将开放"
end

function MainMenu:OnDestroy()
    if MainMenu.current == self then MainMenu.current = nil end
    self.panel = nil
end

function MainMenu.Close()
    local self = MainMenu.current
    if self ~= nil then self.closing = true end
end

return MainMenu
