-- The pages over a match: the pause page (resume, or quit to the main menu) and the end page at the final whistle
-- (score, scorers with their minutes, possession, shots; "Continue" goes back to the main menu).
local MatchPages = {}
MatchPages.__index = MatchPages

MatchPages.PauseName = "MatchPause"
MatchPages.EndName = "MatchEnd"

local function menuMatch()
    return LuaFramework.MenuMatch
end

function MatchPages.Pause()
    return setmetatable({ name = MatchPages.PauseName, packages = { "Common", "MatchPause" }, kind = "pause" }, MatchPages)
end

function MatchPages.End(home, away, homeGoals, awayGoals, scorers, homePossession, homeShots, awayShots)
    local page = setmetatable({ name = MatchPages.EndName, packages = { "Common", "MatchEnd" }, kind = "end" }, MatchPages)
    page.result = {
        home = home, away = away, score = string.format("%d - %d", homeGoals, awayGoals),
        scorers = (scorers == nil or scorers == "") and "无进球" or scorers,
        possession = string.format("控球率  %d%%  -  %d%%", homePossession, 100 - homePossession),
        shots = string.format("射门  %d  -  %d", homeShots, awayShots),
    }
    MatchPages.lastResult = page.result
    return page
end

function MatchPages.OnCreated(self, panel)
    self.panel = panel
    local ui = panel.ui:GetChild("UI")
    if self.kind == "pause" then
        ui:GetChild("btn_resume").onClick:Add(function() menuMatch().Resume() end)
        ui:GetChild("btn_quit").onClick:Add(function() menuMatch().Quit() end)
    else
        local r = self.result
        for _, field in ipairs({ "home", "away", "score", "scorers", "possession", "shots" }) do
            ui:GetChild(field).text = r[field]
        end
        ui:GetChild("btn_continue").onClick:Add(function() menuMatch().Quit() end)
    end
    panel.visible = true
end

function MatchPages:OnDestroy()
    self.panel = nil
end

return MatchPages
