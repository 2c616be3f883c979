-- The first-time road: after the first login the tutorial, then the first match, then the menus. The stored counts
-- (MenuMatch.RoadCount, one slot per step) remember what was played through, so a later start goes straight to the
-- menus. A step that does not end as it should (its match could not be set up, the player quit it) leaves the road
-- for this session: the menus follow, nothing is stored, and the next start offers the step again.
local FirstRoad = {}

FirstRoad.TutorialSlot = 0
FirstRoad.FirstMatchSlot = 1
-- The step under way: { name, slot, define, done, matchesBefore }.
FirstRoad.current = nil
FirstRoad.abandoned = false
-- What the road did this session, in order (for the start-up's report and the tests).
FirstRoad.taken = {}

local function mm()
    local fw = LuaFramework
    return fw ~= nil and fw.MenuMatch or nil
end

function FirstRoad.Say(text)
    FirstRoad.taken[#FirstRoad.taken + 1] = text
    local m = mm()
    if m ~= nil then m.TellRoad(text) else print("road: " .. text) end
end

local function step(name, slot, define)
    return { name = name, slot = slot, define = define, done = false }
end

-- The step the road goes to next, or nil for the menus.
function FirstRoad.Next()
    local m = mm()
    if m == nil or FirstRoad.abandoned then return nil end
    local tutorial = m.TutorialDefine()
    if tutorial ~= 0 and m.RoadCount(FirstRoad.TutorialSlot) == 0 then return step("tutorial", FirstRoad.TutorialSlot, tutorial) end
    local first = m.FirstMatchDefine()
    if first ~= 0 and m.RoadCount(FirstRoad.FirstMatchSlot) == 0 then return step("first match", FirstRoad.FirstMatchSlot, first) end
    return nil
end

-- The step played through: stored at once.
function FirstRoad.Done(s)
    if s.done then return end
    s.done = true
    mm().RoadCountUp(s.slot)
    FirstRoad.Say(s.name .. " played through")
end

-- The menus are entered (after the login or a match): true when the road took the player on to its next step.
function FirstRoad.OnMenus()
    local s = FirstRoad.current
    FirstRoad.current = nil
    if s ~= nil then
        -- A match played to its final whistle ends the first match; the tutorial ends by its exit.
        if s.slot == FirstRoad.FirstMatchSlot and mm().MatchesPlayed() > s.matchesBefore then FirstRoad.Done(s) end
        if not s.done then
            FirstRoad.abandoned = true
            FirstRoad.Say(s.name .. " not played through; the main menu")
            return false
        end
    end
    local nextStep = FirstRoad.Next()
    if nextStep == nil then
        if s ~= nil then FirstRoad.Say("the main menu") end
        return false
    end
    FirstRoad.Start(nextStep)
    return true
end

-- The tutorial again, from the main menu; afterwards the road goes on where it stands.
function FirstRoad.Tutorial()
    local m = mm()
    local define = m ~= nil and m.TutorialDefine() or 0
    if define == 0 then
        print("FirstRoad: no match definition is a tutorial")
        return false
    end
    FirstRoad.abandoned = false
    FirstRoad.Start(step("tutorial", FirstRoad.TutorialSlot, define))
    return true
end

-- The step's match: the user's side against the second club, on the step's definition.
function FirstRoad.Start(s)
    local m = mm()
    local why = m.Refusal(s.define)
    if why ~= nil then
        FirstRoad.abandoned = true
        FirstRoad.Say(s.name .. " cannot be played (" .. why .. "); the main menu")
        return
    end
    local home, away = m.ClubID(1), m.ClubID(math.min(2, m.ClubCount()))
    FirstRoad.current = s
    s.matchesBefore = m.MatchesPlayed()
    FirstRoad.Say(s.name .. " (definition " .. s.define .. ")")
    MatchSetting.Instance:SetMatchDefine(s.define)
    -- The tutorial's exit reports here.
    MatchSetting.Instance:SetCallback(function() FirstRoad.Done(s) end)
    Game.nextMatch = { home = home, away = away, user = true }
    -- Loaded once the menus' own load has ended.
    m.LoadRoadMatch(0, m.Seed())
end

return FirstRoad
